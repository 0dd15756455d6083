using Orbivane.Platform;
using Orbivane.Replays;
using Orbivane.Run;
using Orbivane.Verify;

namespace Orbivane.Simulation.Tests.Verify;

/// <summary>One run's own recording and the score it ended with.</summary>
public sealed record HonestRun(Replay Recording, int Score)
{
    public byte[] Compressed => RunRecording.Encode(Recording);
}

/// <summary>
/// Plays several runs in one headless game from the opening scene, as a simple player would: taps when
/// the nose is near straight up, at most every <c>tapEvery</c> frames, for a number of taps, then lets
/// the rocket fall out; at each game-over panel presses restart (or lets the autopilot play). Each finished run is cut from the game's recording as a recording of its own.
/// </summary>
public static class HonestRuns
{
    /// <summary><paramref name="r"/> with rocket taps the player never made added in these frames; all else as recorded.</summary>
    public static Replay WithTaps(Replay r, IEnumerable<long> frames)
    {
        var edited = new Replay(r.Simulation, r.Settings, r.Store);
        for (int i = 0; i < r.Steps.Count; i++)
            for (int f = 0; f < r.Steps[i].Frames; f++) edited.AddFrame(r.Steps[i].RealStep, r.Steps[i].GameStep);
        var presses = Enumerable.Range(0, r.Presses.Count).Select(i => r.Presses[i])
            .Concat(frames.Select(f => new RecordedPress(f, Platform.PressSource.Script, 0, 0))).OrderBy(p => p.Frame);
        foreach (var p in presses) edited.Presses.Add(p);
        for (int i = 0; i < r.Keys.Count; i++) edited.Keys.Add(r.Keys[i]);
        for (int i = 0; i < r.Holds.Count; i++) edited.Holds.Add(r.Holds[i]);
        for (int i = 0; i < r.RunStarts.Count; i++) edited.RunStarts.Add(r.RunStarts[i]);
        for (int i = 0; i < r.RunEnds.Count; i++) edited.RunEnds.Add(r.RunEnds[i]);
        return edited;
    }

    /// <param name="pilotFrames">
    /// With the built-in player: it flies only this many frames of each run and then lets the rocket fall,
    /// so runs of one field end at different heights.
    /// </param>
    public static IReadOnlyList<HonestRun> Play(ulong seed, int runs, int tapsPerRun = 40, int tapEvery = 30, Action<PlayerPrefs>? store = null, bool autopilot = false, string? day = null, int? pilotFrames = null)
    {
        var dir = Directory.CreateTempSubdirectory("orbivane-honest-").FullName;
        try
        {
            var data = Path.Combine(dir, "data");
            // A daily climb's runs play from the fixed daily store, as --daily plays them.
            if (day is not null) store ??= prefs => { foreach (var v in DailyStore.Fixed) v.WriteTo(prefs); };
            if (store is not null)
            {
                Directory.CreateDirectory(data);
                using var prefs = PlayerPrefs.Open(data, Log.Quiet());
                store(prefs);
            }
            // A record folder makes the launch record the runs; the files themselves are not read here.
            var plan = RunPlan.From(new RunOptions { Headless = true, Seed = seed, DataDir = data, CloudDir = Path.Combine(dir, "cloud"), RunRecordsDir = Path.Combine(dir, "runs"), Autopilot = autopilot && pilotFrames is null, Day = day });
            using var launched = new LaunchedGame(plan, TextWriter.Null);
            var recorder = launched.Session.Recorder!;
            var input = launched.Engine.Input;
            Core.PlayManager? of = null;
            int taps = 0;
            long lastTap = 0;
            Autopilot? pilot = null;
            long runStart = 0;
            var hooks = new FrameHooks(f =>
            {
                // The launch's own autopilot plays unless it flies only part of each run; else the runs are played here.
                if ((!autopilot || pilotFrames is not null) && launched.Game.Play is { } play)
                {
                    if (play.Manager != of) { of = play.Manager; taps = 0; runStart = f; pilot = autopilot ? new Autopilot(launched.Engine, launched.Game) : null; }
                    if (play.Manager.IsGameOver)
                    {
                        if (play.Ui.GameOverPanel.ActiveInHierarchy && f % 30 == 0) input.QueuePointer(UiSystem.CenterOf(play.Ui.RestartButton));
                    }
                    else if (pilot is not null)
                    {
                        if (f - runStart < pilotFrames) pilot.BeforeFrame(f);
                    }
                    else if (taps < tapsPerRun && f - lastTap >= tapEvery && (play.Player.isWaiting || MathF.Abs(play.Player.Heading) < 40f))
                    {
                        input.QueueTap();
                        taps++;
                        lastTap = f;
                    }
                }
                launched.Session.BeforeFrame(f);
            }, launched.Session.AfterFrame);
            var host = new HeadlessHost(launched.Engine);
            for (int guard = 0; recorder.Finished.Count < runs; guard++)
            {
                if (guard > 200) throw new InvalidOperationException($"only {recorder.Finished.Count} of {runs} runs ended in {host.FramesRun} frames");
                host.Run(600, hooks);
            }
            return recorder.Finished.Take(runs).Select(r => new HonestRun(recorder.CutRun(r), r.Score)).ToList();
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
    }
}
