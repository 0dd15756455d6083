using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Orbivane.Platform;
using Orbivane.Scenes;

namespace Orbivane.Diagnostics;

/// <summary>
/// The headless frame against the bare physics step of the same bodies, at three depths of the climb
/// (--bench-headless). At each depth the rocket is taken up the field, so every group on the way is made
/// and removed, then hovers with its collider switched off: every frame is alike, nothing is made and no
/// contact begins. Blocks of frames alternate with blocks of bare steps (the engine's step, transforms
/// to bodies and contact calls included, and the solver's step alone) and the medians of the blocks are
/// compared, so load elsewhere on the machine tilts the ratio less. The last line is the worst depth's
/// ratio of frame to step.
/// </summary>
public static class HeadlessBench
{
    /// <summary>The body counts measured: an early, a middle and a late stretch of the climb.</summary>
    public static readonly int[] Depths = { 25, 44, 51 };
    const int Blocks = 7, FramesPerBlock = 2000, WarmupFrames = 3000;
    /// <summary>Warm-up lasts at least this long too, so the measured code is the fully compiled one, not its first quick copy.</summary>
    static readonly TimeSpan WarmupTime = TimeSpan.FromSeconds(1.5);

    /// <summary>One depth's figures, in microseconds per frame or step.</summary>
    public readonly record struct Figures(int Bodies, float Height, double FrameMicros, double FramePhysicsMicros, double StepMicros, double SolverMicros, (int, int, int) Behaviours)
    {
        /// <summary>The frame against the physics it runs (its steps, the moving obstacles' bodies included).</summary>
        public double Ratio => FrameMicros / FramePhysicsMicros;
        /// <summary>The frame against a bare step of the same bodies standing still.</summary>
        public double RatioToStill => FrameMicros / StepMicros;
    }

    public static int Run(TextWriter stdout, TextWriter stderr)
    {
        double worst = 0;
        var behaviours = new List<(int, int, int)>();
        stdout.WriteLine("bodies  height  frame µs  its physics µs  still step µs  solver µs  frame/still  frame/physics");
        foreach (int depth in Depths)
        {
            Figures f;
            try
            {
                f = Measure(depth);
            }
            catch (InvalidOperationException e)
            {
                stderr.WriteLine($"orbivane: bench at {depth} bodies: {e.Message}");
                return 1;
            }
            worst = Math.Max(worst, f.Ratio);
            behaviours.Add(f.Behaviours);
            stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{f.Bodies,6}  {f.Height,6:F0}  {f.FrameMicros,8:F2}  {f.FramePhysicsMicros,14:F2}  {f.StepMicros,13:F2}  {f.SolverMicros,9:F2}  {f.RatioToStill,11:F2}  {f.Ratio,13:F2}"));
        }
        foreach (var (all, update, fixedUpdate) in behaviours)
            stdout.WriteLine($"behaviours: {all}, of them {update} with an Update and {fixedUpdate} with a FixedUpdate (only those are called)");
        MeasureAutopilot(); // a first run compiles the autopilot's code fully
        var (lookAhead, frameWithPilot) = MeasureAutopilot();
        stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"autopilot: look-ahead {lookAhead:F2} µs per frame, the frame it plays {frameWithPilot:F2} µs (seed 7, {AutopilotFrames} frames, restarts included)"));
        stdout.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ratio {worst:F2}"));
        return 0;
    }

    /// <summary>Climbs until the world holds at least <paramref name="bodies"/> bodies, then times frames and steps.</summary>
    public static Figures Measure(int bodies)
    {
        string dir = Path.Combine(Path.GetTempPath(), "orbivane-bench-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        try
        {
            using var prefs = PlayerPrefs.Open(dir, Log.Quiet());
            using var engine = new Engine(new EngineOptions { Seed = 5, Log = Log.Quiet(), Prefs = prefs });
            var game = new Game(engine);
            game.Start(BuildOrder.Play);
            float height = ClimbTo(engine, game, bodies);
            var figures = TimeFrames(engine, game, height);
            return figures;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Takes the rocket (its collider switched off, without gravity) up the field until the world holds at
    /// least <paramref name="bodies"/> bodies; returns the height it stopped at.
    /// </summary>
    public static float ClimbTo(Engine engine, Game game, int bodies)
    {
        engine.Input.QueueTap();
        engine.RunFrame();
        var rocket = game.Play!.Rocket;
        var body = rocket.GetComponent<Rigidbody2D>()!;
        rocket.GetComponent<Collider2D>()!.Enabled = false;
        body.GravityScale = 0f;
        while (engine.Physics.BodyCount < bodies)
        {
            if (rocket.Transform.Position.Y > 4000f) throw new InvalidOperationException("the field never held that many bodies");
            rocket.Transform.Position += new Vector3(0f, 2f, 0f);
            body.Velocity = Vector2.Zero;
            engine.RunFrame();
        }
        return rocket.Transform.Position.Y;
    }

    static Figures TimeFrames(Engine engine, Game game, float height)
    {
        var rocket = game.Play!.Rocket;
        var body = rocket.GetComponent<Rigidbody2D>()!;
        var warmup = Stopwatch.StartNew();
        float dt0 = engine.Time.FixedDeltaTime;
        for (int i = 0; i < WarmupFrames || warmup.Elapsed < WarmupTime; i++)
        {
            body.Velocity = Vector2.Zero;
            engine.RunFrame();
            engine.Physics.MeasureStep(dt0);
            engine.Physics.MeasureSolverStep(dt0);
        }
        float dt = engine.Time.FixedDeltaTime;
        var frame = new double[Blocks];
        var framePhysics = new double[Blocks];
        var step = new double[Blocks];
        var solver = new double[Blocks];
        var clock = new Stopwatch();
        for (int b = 0; b < Blocks; b++)
        {
            clock.Restart();
            for (int i = 0; i < FramesPerBlock; i++) engine.RunFrame();
            frame[b] = clock.Elapsed.TotalMicroseconds / FramesPerBlock;
            // The same frames again with their physics steps timed: the timing itself stays out of the frame figure.
            engine.PhysicsTicks = 0;
            engine.TimePhysics = true;
            for (int i = 0; i < FramesPerBlock; i++) engine.RunFrame();
            engine.TimePhysics = false;
            framePhysics[b] = engine.PhysicsTicks * 1e6 / Stopwatch.Frequency / FramesPerBlock;
            clock.Restart();
            for (int i = 0; i < FramesPerBlock; i++) engine.Physics.MeasureStep(dt);
            step[b] = clock.Elapsed.TotalMicroseconds / FramesPerBlock;
            clock.Restart();
            for (int i = 0; i < FramesPerBlock; i++) engine.Physics.MeasureSolverStep(dt);
            solver[b] = clock.Elapsed.TotalMicroseconds / FramesPerBlock;
        }
        if (!rocket.ActiveSelf || game.Play.Manager.IsGameOver) throw new InvalidOperationException("the run ended while it was measured");
        return new Figures(engine.Physics.BodyCount, height, Median(frame), Median(framePhysics), Median(step), Median(solver), engine.BehaviourCounts);
    }

    const int AutopilotFrames = 60_000;

    /// <summary>The autopilot's decision before each frame and the frame itself, over a long seeded run, in µs per frame.</summary>
    public static (double LookAhead, double Frame) MeasureAutopilot()
    {
        string dir = Path.Combine(Path.GetTempPath(), "orbivane-bench-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        try
        {
            using var prefs = PlayerPrefs.Open(dir, Log.Quiet());
            using var engine = new Engine(new EngineOptions { Seed = 7, Log = Log.Quiet(), Prefs = prefs });
            var game = new Game(engine);
            game.Start(BuildOrder.Play);
            var pilot = new Run.Autopilot(engine, game);
            long pilotTicks = 0, frameTicks = 0;
            for (long frame = 1; frame <= AutopilotFrames; frame++)
            {
                long t0 = Stopwatch.GetTimestamp();
                pilot.BeforeFrame(frame);
                long t1 = Stopwatch.GetTimestamp();
                engine.RunFrame();
                long t2 = Stopwatch.GetTimestamp();
                // The first quarter warms up (first compiles, first loads).
                if (frame <= AutopilotFrames / 4) continue;
                pilotTicks += t1 - t0;
                frameTicks += t2 - t1;
            }
            double per = 1e6 / Stopwatch.Frequency / (AutopilotFrames - AutopilotFrames / 4);
            return (pilotTicks * per, frameTicks * per);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }
}
