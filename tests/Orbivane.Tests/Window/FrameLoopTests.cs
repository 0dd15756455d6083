using Orbivane.Platform;
using Orbivane.Run;
using Orbivane.Tests.Support;
using Orbivane.Diagnostics;

namespace Orbivane.Tests.Window;

/// <summary>The window's loop on simulated displays: the game keeps 60 frames a second of real time, the picture the display's rate.</summary>
public sealed class FrameLoopTests
{
    const double Seconds = 10;

    static FrameLoop NewLoop(SimulatedDisplay display) => new(display, new FixedStepClock(Time.FrameStep, maxCatchUp: 4));

    public static TheoryData<string, double, double, int> Displays => new()
    {
        // name, refresh rate, jitter (share of a period, without vsync), most frames in one iteration
        { "144 Hz", 144, 0, 1 },
        { "120 Hz", 120, 0, 1 },
        { "75 Hz", 75, 0, 1 },
        { "60 Hz", 60, 0, 1 },
        { "30 Hz", 30, 0, 2 },
        { "no vsync, 2.5 to 12.5 ms a loop", 400, 4, 1 },
    };

    [Theory]
    [MemberData(nameof(Displays))]
    public void Sixty_frames_run_each_second_and_each_iteration_renders_once(string name, double hertz, double jitter, int mostPerIteration)
    {
        var display = new SimulatedDisplay(hertz, jitter) { StopAfter = Seconds };
        var loop = NewLoop(display);
        long ran = loop.Run(display);

        double framesPerSecond = display.Frames / display.Seconds;
        Assert.True(Math.Abs(display.Frames - 60 * display.Seconds) <= 2, $"{name}: {display.Frames} frames in {display.Seconds:F3} s ({framesPerSecond:F2} a second)");
        Assert.Equal(display.Frames, ran);
        Assert.Equal(loop.FramesRun, ran);

        // One render per iteration, so the picture comes at the display's own rate.
        Assert.Equal(display.Gathers, display.Renders);
        Assert.Equal(loop.LoopsRun, display.Renders);
        if (jitter == 0) Assert.True(Math.Abs(display.Renders - hertz * display.Seconds) <= 1, $"{name}: {display.Renders} renders in {display.Seconds:F3} s");
        Assert.True(display.FramesPerIteration.Max() <= mostPerIteration, $"{name}: {display.FramesPerIteration.Max()} frames in one iteration");
    }

    [Theory]
    [InlineData(144)]
    [InlineData(60)]
    [InlineData(30)]
    public void A_stall_of_half_a_second_runs_the_catch_up_limit_then_drops_the_lag(double hertz)
    {
        const int stalled = 100;
        var display = new SimulatedDisplay(hertz) { StopAfter = Seconds };
        display.StallAt(stalled, 0.5);
        NewLoop(display).Run(display);

        // The stall happens in iteration 100's render; iteration 101 sees the half second of lag.
        Assert.Equal(4, display.FramesPerIteration[stalled + 1]);
        int normal = (int)Math.Ceiling(60 / hertz);
        Assert.All(display.FramesPerIteration.Skip(stalled + 2), due => Assert.InRange(due, 0, normal));
        // Of the frames due in that iteration (half a second and one period) only 4 run: the game slowed
        // for a moment instead of fast-forwarding.
        double expected = 60 * (display.Seconds - 0.5 - 1 / hertz) + 4;
        Assert.True(Math.Abs(display.Frames - expected) <= 2, $"{display.Frames} frames, expected about {expected:F0}");
    }

    [Fact]
    public void The_loop_stops_at_the_frames_asked_for_even_mid_iteration()
    {
        var display = new SimulatedDisplay(25); // 2.4 frames an iteration: the limit falls inside one
        var loop = NewLoop(display);
        Assert.Equal(101, loop.Run(display, maxFrames: 101));
        Assert.Equal(101, display.Frames);
        Assert.Equal(50, loop.Run(display, maxFrames: 50));
        Assert.Equal(151, loop.FramesRun);
    }

    public static TheoryData<string, double, double> OtherMonitors => new()
    {
        { "144 Hz", 144, 0 },
        { "30 Hz", 30, 0 },
        { "no vsync", 400, 4 },
    };

    /// <summary>The real game, played with the same taps by frame number on two monitors, gives the same run frame for frame.</summary>
    [Theory]
    [MemberData(nameof(OtherMonitors))]
    public void The_same_taps_give_the_same_run_on_any_monitor(string name, double hertz, double jitter)
    {
        using var dir = new TempDir();
        var taps = TapScript.FromFrames(Enumerable.Range(0, 30).Select(i => 20L + 14 * i));
        var (sixtyTrace, sixtyScore, _) = PlayThroughLoop(new SimulatedDisplay(60), taps, dir.File("60.csv"));
        var (otherTrace, otherScore, renders) = PlayThroughLoop(new SimulatedDisplay(hertz, jitter), taps, dir.File("other.csv"));

        Assert.True(sixtyScore > 0, "the scripted taps should climb");
        Assert.Equal(sixtyScore, otherScore);
        Assert.Equal(601, sixtyTrace.Length); // header and 600 frames
        Assert.True(sixtyTrace.SequenceEqual(otherTrace), $"{name}: the trace differs from the 60 Hz one at frame {FirstDifference(sixtyTrace, otherTrace)}");
        if (jitter == 0) Assert.InRange(renders, (long)(hertz * 10) - 2, (long)(hertz * 10) + 2);
    }

    static (string[] trace, int score, long renders) PlayThroughLoop(SimulatedDisplay clock, TapScript taps, string tracePath)
    {
        using var game = new TestGame(seed: 5);
        RunReport report;
        long renders;
        using (var session = new RunSession(game.Engine, game.Game, taps, tracePath))
        {
            var steps = new GameSteps(clock, game.Engine, session);
            new FrameLoop(clock, new FixedStepClock(Time.FrameStep, maxCatchUp: 4)).Run(steps, maxFrames: 600);
            report = session.Report(5);
            renders = clock.Renders;
        }
        return (File.ReadAllLines(tracePath), report.Score, renders);
    }

    static int FirstDifference(string[] a, string[] b)
    {
        for (int i = 0; i < Math.Min(a.Length, b.Length); i++) if (a[i] != b[i]) return i;
        return Math.Min(a.Length, b.Length);
    }

    /// <summary>The window host's frame step without a window: the session's hooks around one engine frame.</summary>
    sealed class GameSteps(SimulatedDisplay display, Engine engine, RunSession session) : ILoopSteps
    {
        public bool StopRequested => false;
        public void Gather() => display.Gather();

        public void RunFrame(long frame, bool firstInIteration)
        {
            session.BeforeFrame(frame);
            engine.RunFrame(Time.FrameStep);
            session.AfterFrame(frame);
        }

        public void Render() => display.Render();
    }
}
