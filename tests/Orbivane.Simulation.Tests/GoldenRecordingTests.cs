using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Orbivane.Platform;
using Orbivane.Replays;
using Orbivane.Run;
using Orbivane.Verify;

namespace Orbivane.Simulation.Tests;

/// <summary>
/// The golden recording: a few minutes of play from the opening scene with every power-up taken and a
/// game over, recorded once (the autopilot's taps are in the file, so it plays back whatever the
/// autopilot does today) with the report and the frame trace it plays to. When this build plays it to
/// anything else, the simulation changed, and recordings of the old simulation no longer replay.
/// </summary>
public sealed class GoldenRecordingTests : IDisposable
{
    /// <summary>Set to 1 to record the golden run again (after raising the simulation version).</summary>
    const string WriteVariable = "ORBIVANE_WRITE_GOLDEN";

    readonly string _dir = Directory.CreateTempSubdirectory("orbivane-golden-").FullName;

    internal static string Golden(string name) => Path.Combine(AppContext.BaseDirectory, "Golden", name);

    [Fact]
    public void The_golden_recording_plays_to_its_expected_report_and_trace()
    {
        if (Environment.GetEnvironmentVariable(WriteVariable) == "1") WriteGolden();
        var expected = File.ReadAllText(Golden("golden.expected.json"));
        var played = PlayedFigures(Golden("golden.rep"));
        Assert.True(expected.Trim() == played.Trim(),
            $"The simulation changed: this build plays the golden recording to another end than the one recorded by simulation version {SimulationVersion.Current}. " +
            $"If the change is meant, raise SimulationVersion.Current (src/Orbivane.Simulation/replay/SimulationVersion.cs) and record the golden run again with {WriteVariable}=1 dotnet test --filter Golden; " +
            $"if not, the change broke old recordings.\nExpected:\n{expected}\nPlayed:\n{played}");
    }

    [Fact]
    public void The_golden_recording_takes_every_power_up_and_ends_a_run_whose_own_recording_verifies()
    {
        var replay = ReplayFile.Load(Golden("golden.rep"));
        Assert.Equal(SimulationVersion.Current, replay.Simulation);
        Assert.True(replay.RunEnds.Count >= 1);
        Assert.InRange(replay.Frames, 2 * 3600, 5 * 3600);

        // Played again with a recorder, the first run is cut out and verified on its own.
        var (seen, runs) = Play(replay);
        Assert.Equal(["booster", "power jump", "shield"], seen.Order());
        var run = runs[0];
        var verdict = RunVerifier.Verify(RunRecording.Encode(run.Recording), run.Score);
        Assert.True(verdict.Accepted, verdict.ToString());
    }

    /// <summary>Replays the recording on a recorder; the power-ups the rocket took and each finished run's own recording.</summary>
    internal static (HashSet<string> Seen, List<(Replay Recording, int Score)> Runs) Play(Replay replay)
    {
        var runs = Directory.CreateTempSubdirectory("orbivane-golden-runs-").FullName;
        try
        {
            return Play(replay, runs);
        }
        finally
        {
            try { Directory.Delete(runs, recursive: true); }
            catch (IOException) { }
        }
    }

    static (HashSet<string> Seen, List<(Replay Recording, int Score)> Runs) Play(Replay replay, string runsDir)
    {
        // A runs folder makes the replay record, so its run can be cut out.
        var plan = new RunPlan(ReplayOptions.Apply(new RunOptions { Headless = true, RunRecordsDir = runsDir }, replay.Settings), replay, TapScript.Empty, new Screen(), null);
        using var launched = new LaunchedGame(plan, TextWriter.Null);
        var seen = new HashSet<string>();
        var hooks = new FrameHooks(launched.Session.BeforeFrame, f =>
        {
            launched.Session.AfterFrame(f);
            Watch(launched.Game, seen);
        });
        new HeadlessHost(launched.Engine).Run(replay.Frames, hooks);
        var recorder = launched.Session.Recorder!;
        return (seen, recorder.Finished.Select(r => (recorder.CutRun(r), r.Score)).ToList());
    }

    static void Watch(Game game, HashSet<string> seen)
    {
        if (game.Play?.Player is not { } player) return;
        if (player.IsSynthed) seen.Add("booster");
        if (player.shieldObj.ActiveSelf) seen.Add("shield");
        if (player.boostObj.ActiveSelf) seen.Add("power jump");
    }

    /// <summary>The replay's report without the process's own figures, and a hash of its frame trace.</summary>
    string PlayedFigures(string recording)
    {
        var report = Path.Combine(_dir, "played.json");
        var trace = Path.Combine(_dir, "played.csv");
        var stderr = new StringWriter();
        int code = HeadlessLaunch.Run(new RunOptions { ReplayFile = recording, ReportFile = report, TraceFile = trace }, TextWriter.Null, stderr);
        Assert.True(code == 0, $"the golden recording did not play: {stderr}");
        var node = JsonNode.Parse(File.ReadAllText(report))!.AsObject();
        // Figures of the process, and the count of scene objects, which menus and panels change without
        // changing where the run goes: they are not the simulation's results.
        foreach (var key in new[] { "heapBytes", "gen2Collections", "steadyAllocatedBytes", "objectsAlive" }) node.Remove(key);
        node["traceSha256"] = Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(trace)));
        return node.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>
    /// Looks for a seed whose autopilot run takes every power-up within two to four minutes, then stops
    /// the autopilot so the rocket falls to a game over, and writes that recording and what it plays to
    /// beside this file in the source tree.
    /// </summary>
    void WriteGolden()
    {
        for (ulong seed = 1; seed < 500; seed++)
        {
            var file = Path.Combine(_dir, $"seed-{seed}.rep");
            if (!TryRecord(seed, file)) continue;
            var source = SourceFolder();
            File.Copy(file, Path.Combine(source, "golden.rep"), overwrite: true);
            File.Copy(file, Golden("golden.rep"), overwrite: true);
            var figures = PlayedFigures(file) + "\n";
            File.WriteAllText(Path.Combine(source, "golden.expected.json"), figures);
            File.WriteAllText(Golden("golden.expected.json"), figures);
            return;
        }
        Assert.Fail("no seed gave a run with every power-up and a game over");
    }

    static bool TryRecord(ulong seed, string file)
    {
        var dir = Directory.CreateTempSubdirectory("orbivane-golden-run-").FullName;
        try
        {
            var plan = RunPlan.From(new RunOptions { Headless = true, Seed = seed, DataDir = Path.Combine(dir, "data"), CloudDir = Path.Combine(dir, "cloud"), RecordFile = file });
            using var launched = new LaunchedGame(plan, TextWriter.Null);
            var pilot = new Autopilot(launched.Engine, launched.Game);
            var seen = new HashSet<string>();
            bool flying = true;
            long end = 4 * 3600;
            var hooks = new FrameHooks(f =>
            {
                // Once every power-up was taken after two minutes, the rocket is left to fall.
                if (flying && seen.Count == 3 && f > 2 * 3600) flying = false;
                if (flying) pilot.BeforeFrame(f);
                launched.Session.BeforeFrame(f);
            }, f =>
            {
                launched.Session.AfterFrame(f);
                Watch(launched.Game, seen);
                if (!flying && launched.Game.Play?.Manager.IsGameOver == true && end > f + Replay.LastRunTailFrames) end = f + Replay.LastRunTailFrames;
            });
            var host = new HeadlessHost(launched.Engine);
            while (host.FramesRun < end) host.Run(1, hooks);
            if (seen.Count < 3 || launched.Session.Recorder!.Replay.RunEnds.Count == 0 || flying) return false;
            return launched.WriteRecording() is null;
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
    }

    static string SourceFolder()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "tests", "Orbivane.Simulation.Tests", "Golden");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("tests/Orbivane.Simulation.Tests/Golden is not above the test's folder");
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }
}
