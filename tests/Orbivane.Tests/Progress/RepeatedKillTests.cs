using System.Diagnostics;
using System.Text.RegularExpressions;
using Orbivane.Platform;
using Orbivane.Progress;
using Orbivane.Tests.Store;
using Orbivane.Tests.Support;
using Xunit.Abstractions;

namespace Orbivane.Tests.Progress;

/// <summary>
/// The built game, playing by itself, killed with SIGKILL at random moments, again and again on the same
/// store and cloud: afterwards both databases are whole, open without being moved aside, and hold every
/// game over the game said it had stored before it died.
/// </summary>
public sealed partial class RepeatedKillTests(ITestOutputHelper output)
{
    /// <summary>Parallel lanes, each with its own data and cloud dir that every run of the lane goes on with.</summary>
    const int Lanes = 10, RunsPerLane = 20;
    /// <summary>
    /// The moment of a kill, drawn per run from a seeded source: after 0, 1 or 2 stored game overs, and then
    /// up to this many milliseconds more (a run takes a few tenths of a second; the first comes after about 0.9 s).
    /// </summary>
    const int MostGameOversBeforeKill = 2, LongestDelayMs = 300;
    /// <summary>A run still waiting for its game overs is killed this long after its start all the same (a busy machine).</summary>
    static readonly TimeSpan LongestLife = TimeSpan.FromSeconds(8);
    /// <summary>
    /// Frames a run may play: far more than two game overs and the longest delay take at full speed (a frame
    /// takes a few microseconds now), so the kill comes first; a run lives <see cref="LongestLife"/> at most anyway.
    /// </summary>
    const string Frames = "5000000";

    readonly record struct Stored(int Best, int Tokens, int Level);

    sealed class LaneResult
    {
        public int Runs, Kills, GameOvers, RunsWithGameOver, IntegrityChecks;
        public Stored Confirmed;
        public readonly List<string> Problems = new();
    }

    [Fact]
    public void Two_hundred_runs_killed_at_random_moments_leave_whole_databases_holding_every_game_over_they_reported()
    {
        using var root = new TempDir();
        var clock = Stopwatch.StartNew();
        var results = new LaneResult[Lanes];
        Support.Lanes.For(0, Lanes, width: Lanes, lane => results[lane] = RunLane(root, lane));
        clock.Stop();

        int runs = 0, kills = 0, gameOvers = 0, runsWithGameOver = 0, checks = 0;
        foreach (var r in results)
        {
            runs += r.Runs;
            kills += r.Kills;
            gameOvers += r.GameOvers;
            runsWithGameOver += r.RunsWithGameOver;
            checks += r.IntegrityChecks;
        }
        output.WriteLine($"runs {runs}, killed {kills}, game overs confirmed {gameOvers} (in {runsWithGameOver} runs), integrity checks passed {checks}, in {clock.Elapsed.TotalSeconds:F1} s");
        var problems = results.SelectMany(r => r.Problems).ToList();
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        Assert.Equal(Lanes * RunsPerLane, runs);
        // Nearly every run is still playing when the kill comes, and most of them have stored game overs by then.
        Assert.True(kills >= runs * 9 / 10, $"only {kills} of {runs} runs were killed");
        Assert.True(runsWithGameOver >= runs / 3, $"only {runsWithGameOver} of {runs} runs reached a stored game over");
    }

    LaneResult RunLane(TempDir root, int lane)
    {
        var result = new LaneResult();
        var data = Directory.CreateDirectory(root.File($"data-{lane}")).FullName;
        var cloudDir = Directory.CreateDirectory(root.File($"cloud-{lane}")).FullName;
        var player = $"lane{lane}";
        var moments = new Random(7919 * (lane + 1));
        for (int run = 0; run < RunsPerLane; run++)
        {
            int gameOvers = moments.Next(0, MostGameOversBeforeKill + 1), delayMs = moments.Next(0, LongestDelayMs);
            var lines = PlayAndKill(data, cloudDir, player, seed: lane * 1000 + run, gameOvers, delayMs, out bool killed);
            result.Runs++;
            if (killed) result.Kills++;

            Stored? last = null;
            foreach (var line in lines)
                if (StoredLine().Match(line) is { Success: true } m)
                {
                    result.GameOvers++;
                    last = new Stored(int.Parse(m.Groups["best"].Value), int.Parse(m.Groups["tokens"].Value), int.Parse(m.Groups["level"].Value));
                }
            if (last is { } said)
            {
                result.RunsWithGameOver++;
                result.Confirmed = said;
            }
            Check(data, cloudDir, player, result, $"lane {lane} run {run} (killed {delayMs} ms after game over {gameOvers})");
        }
        return result;
    }

    /// <summary>
    /// Starts the game, kills it with SIGKILL <paramref name="delayMs"/> after it reported its
    /// <paramref name="gameOvers"/>th stored game over (after the start for 0), and returns what it printed.
    /// </summary>
    static List<string> PlayAndKill(string data, string cloud, string player, int seed, int gameOvers, int delayMs, out bool killed)
    {
        var start = ChildProcess.Game("--headless", "--autopilot", "--frames", Frames,
            "--seed", seed.ToString(), "--data-dir", data, "--cloud-dir", cloud, "--player", player, "--service-latency", "0");
        // Without dynamic profiling the first frames run at full speed sooner, so the first game over comes at about 0.9 s.
        start.Environment["DOTNET_TieredPGO"] = "0";
        var lines = new List<string>();
        int stored = 0;
        using var reached = new ManualResetEventSlim(gameOvers == 0);
        var clock = Stopwatch.StartNew();
        using var child = ChildProcess.Start(start);
        child.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (lines) lines.Add(e.Data);
            if (e.Data.StartsWith("Game over stored: ", StringComparison.Ordinal) && Interlocked.Increment(ref stored) == gameOvers) reached.Set();
        };
        child.ErrorDataReceived += (_, _) => { };
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        reached.Wait(LongestLife);
        var left = LongestLife - clock.Elapsed;
        killed = !child.WaitForExit(TimeSpan.FromMilliseconds(Math.Clamp(delayMs, 0, Math.Max(0, left.TotalMilliseconds))));
        if (killed) child.Kill(); // SIGKILL: nothing gets to close
        child.WaitForExit(); // and every line it wrote has been read
        lock (lines) return new List<string>(lines);
    }

    static void Check(string data, string cloudDir, string player, LaneResult result, string where)
    {
        var prefsFile = Path.Combine(data, PlayerPrefs.FileName);
        var cloudFile = Path.Combine(cloudDir, GamesCloud.FileName);
        foreach (var file in new[] { prefsFile, cloudFile })
        {
            if (!File.Exists(file)) continue; // killed before the game made it
            using var c = StoreFiles.Connect(file, Microsoft.Data.Sqlite.SqliteOpenMode.ReadWrite);
            var verdict = StoreFiles.Scalar(c, "PRAGMA integrity_check") as string;
            if (verdict == "ok") result.IntegrityChecks++;
            else result.Problems.Add($"{where}: {Path.GetFileName(file)} failed the integrity check: {verdict}");
        }

        var log = Log.Quiet();
        using (var prefs = PlayerPrefs.Open(data, log))
        using (var cloud = GamesCloud.Open(cloudDir, log))
        {
            if (log.Recent.Count > 0) result.Problems.Add($"{where}: opening logged {string.Join(" | ", log.Recent)}");
            var held = new Stored(
                StoredRecord.BestScore.Get(prefs, StoredRecord.Defaults.BestScore),
                StoredRecord.Tokens.Get(prefs, StoredRecord.Defaults.Tokens),
                StoredRecord.Level.Get(prefs, StoredRecord.Defaults.Level));
            var said = result.Confirmed;
            if (held.Best < said.Best || held.Tokens < said.Tokens || held.Level < said.Level)
                result.Problems.Add($"{where}: the store holds {held}, less than the game over it reported ({said})");
            // The cloud only ever gets what the store has committed.
            if (cloud.BestOf(GamesSettings.ScoreLeaderboardId, player) is { } inCloud && inCloud > held.Best)
                result.Problems.Add($"{where}: the cloud's best score {inCloud} is above the store's {held.Best}");
        }
        foreach (var dir in new[] { data, cloudDir })
            foreach (var aside in Directory.GetFiles(dir, "*.corrupt-*"))
                result.Problems.Add($"{where}: a file was moved aside: {aside}");
    }

    [GeneratedRegex(@"^Game over stored: best (?<best>\d+), tokens (?<tokens>\d+), level (?<level>\d+)$")]
    private static partial Regex StoredLine();
}
