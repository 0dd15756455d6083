using Orbivane.Platform;
using Orbivane.Replays;
using Orbivane.Run;
using Orbivane.Scenes;
using Orbivane.Verify;

namespace Orbivane.Bench;

/// <summary>An honest run's own recording, compressed, with its score.</summary>
public sealed record BenchRun(byte[] Recording, int Score, long Frames, string Player);

/// <summary>
/// Makes runs of a given length that end in a game over, for the verifier's benchmark. The autopilot
/// flies from the play scene's start; at the length asked for it lets go and the rocket falls out. The
/// autopilot rarely lives past ten minutes, so seeds are tried until one lasts; when none does within the
/// seeds tried, a plain hovering player (taps whenever the rocket sinks low with its nose up) keeps it
/// alive instead, below the first obstacles.
/// </summary>
public static class BenchRuns
{
    public static BenchRun Make(double minutes, int seedsToTry = 24)
    {
        long frames = (long)(minutes * 3600);
        for (ulong seed = 1; seed <= (ulong)seedsToTry; seed++)
            if (TryMake(seed, frames, hover: false) is { } flown) return flown;
        return TryMake(1, frames, hover: true) ?? throw new InvalidOperationException($"no run of {minutes} minutes could be made");
    }

    static BenchRun? TryMake(ulong seed, long frames, bool hover)
    {
        var dir = Directory.CreateTempSubdirectory("orbivane-bench-run-").FullName;
        try
        {
            var plan = RunPlan.From(new RunOptions
            {
                Headless = true, Seed = seed, Scene = BuildOrder.Play,
                DataDir = Path.Combine(dir, "data"), CloudDir = Path.Combine(dir, "cloud"), RunRecordsDir = Path.Combine(dir, "runs"),
            });
            using var launched = new LaunchedGame(plan, TextWriter.Null);
            var pilot = new Autopilot(launched.Engine, launched.Game);
            var recorder = launched.Session.Recorder!;
            long lastTap = 0;
            var hooks = new FrameHooks(f =>
            {
                if (f <= frames && launched.Game.Play is { Manager.IsGameOver: false } play)
                {
                    if (!hover) pilot.BeforeFrame(f);
                    else if (play.Player.isWaiting || (f - lastTap > 8 && play.Rocket.Transform.Position.Y < 3f
                        && play.Rocket.GetComponent<Rigidbody2D>()!.Velocity.Y < 0f && MathF.Abs(play.Player.Heading) < 30f))
                    {
                        launched.Engine.Input.QueueTap();
                        lastTap = f;
                    }
                }
                launched.Session.BeforeFrame(f);
            }, launched.Session.AfterFrame);
            var host = new HeadlessHost(launched.Engine);
            while (recorder.Finished.Count == 0 && host.FramesRun < frames + 3600) host.Run(60, hooks);
            if (recorder.Finished.Count == 0) return null;
            var run = recorder.Finished[0];
            // A run that ended long before its length was the autopilot's own fall: not what was asked for.
            if (run.GameOverFrame < frames) return null;
            var cut = recorder.CutRun(run);
            return new BenchRun(RunRecording.Encode(cut), run.Score, cut.Frames, hover ? "hovering" : $"autopilot, seed {seed}");
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
    }
}
