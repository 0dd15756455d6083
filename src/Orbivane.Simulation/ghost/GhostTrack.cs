using System.Globalization;
using Orbivane.Platform;
using Orbivane.Replays;
using Orbivane.Run;
using Orbivane.Scenes;
using Orbivane.Verify;

namespace Orbivane.Ghosts;

/// <summary>
/// Where a ghost's rocket was in each simulated frame of its run, replayed once from the run's own
/// recording: a compact array of poses (x, y, degrees) to draw from, one per frame that advanced the
/// game's clock (a paused frame moves nothing, so the ghost keeps step with the field through the live
/// player's pauses and its own), the last one its game over.
/// </summary>
public sealed class GhostTrack
{
    readonly float[] _poses;

    GhostTrack(string player, long? score, RunDraws draws, float[] poses, int frames)
    {
        Player = player;
        Score = score;
        Draws = draws;
        _poses = poses;
        Frames = frames;
    }

    /// <summary>Whose run it is.</summary>
    public string Player { get; }
    /// <summary>Its score, when the service said (a run given from a file has none).</summary>
    public long? Score { get; }

    /// <summary>Where the game's draws stood when the run's scene was built: a live run from the same draws flies the same field.</summary>
    public RunDraws Draws { get; }

    /// <summary>Poses held: frames from the load of its scene to its game over that advanced the clock.</summary>
    public int Frames { get; }

    /// <summary>The pose of frame <paramref name="frame"/> (from 1).</summary>
    public (float X, float Y, float Degrees) Pose(int frame)
    {
        int i = (Math.Clamp(frame, 1, Frames) - 1) * 3;
        return (_poses[i], _poses[i + 1], _poses[i + 2]);
    }

    /// <summary>Reads a ghost's compressed recording; the reason in one line when it is none this game can replay.</summary>
    /// <param name="source">How messages name the recording (a file's path).</param>
    public static Replay? Read(byte[] compressed, out string? problem, string source = "recording")
    {
        Replay run;
        try
        {
            run = RunRecording.Decode(compressed, GhostRun.MaxBytes, VerifyLimits.Default.MaxTextBytes, source);
        }
        catch (UsageException e)
        {
            problem = e.Message;
            return null;
        }
        problem = Problem(run);
        return problem is null ? run : null;
    }

    /// <summary>Why a recording can't be flown as a ghost (not one run's own, cut short, too long); null when it can.</summary>
    public static string? Problem(Replay run)
    {
        if (run.Simulation != SimulationVersion.Current)
            return $"the recording is of simulation version {run.Simulation}; this game runs version {SimulationVersion.Current}";
        if (run.Settings.Draws is null || run.Settings.Scene != BuildOrder.Play) return "the recording is not one run's own recording";
        if (run.RunEnds.Count != 1 || run.RunEnds[0] != run.Frames) return "the recording does not end with its run's game over";
        if (run.Frames > VerifyLimits.DefaultMaxFrames)
            return string.Create(CultureInfo.InvariantCulture, $"the recording holds {run.Frames} frames, more than a run of {VerifyLimits.DefaultMaxFrames}");
        return null;
    }

    /// <summary>
    /// Replays the run headless through the simulation, on a throwaway store, and keeps the rocket's pose of
    /// each frame (any thread: the replay is a game of its own). Throws what a replay throws when its
    /// throwaway folders can't be made.
    /// </summary>
    public static GhostTrack Build(Replay run, string player, long? score)
    {
        if (Problem(run) is { } problem) throw new ArgumentException(problem, nameof(run));
        var plan = new RunPlan(new RunOptions { Headless = true, Mute = true }, run, TapScript.Empty, new Screen(), null);
        plan = plan with { Options = ReplayOptions.Apply(plan.Options, run.Settings) };
        if (run.Settings.SafeArea is { } insets) plan.Screen.SafeArea = SafeAreaOption.Parse(insets, plan.Screen.Width, plan.Screen.Height);
        using var launched = new LaunchedGame(plan, TextWriter.Null, collectAtSceneLoad: false);
        var engine = launched.Engine;
        var game = launched.Game;
        var session = launched.Session;
        var poses = new float[checked((int)run.Frames * 3)];
        int frames = 0;
        var hooks = new FrameHooks(session.BeforeFrame, f =>
        {
            session.AfterFrame(f);
            if (engine.Time.DeltaTime <= 0f || game.Play is not { } play) return;
            var t = play.Rocket.Transform;
            var at = engine.DrawPosition(t);
            poses[frames * 3] = at.X;
            poses[frames * 3 + 1] = at.Y;
            poses[frames * 3 + 2] = t.Rotation;
            frames++;
        });
        new HeadlessHost(engine).Run(run.Frames, hooks);
        if (frames == 0) throw new ArgumentException("the recording's run never moved", nameof(run));
        return new GhostTrack(player, score, run.Settings.Draws!.Value, poses, frames);
    }
}
