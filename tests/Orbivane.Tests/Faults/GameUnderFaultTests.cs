/*
 * Starts the game as child processes and judges it from outside, by its output lines, its exit
 * code and the files it leaves. A test waits for a "Game over stored: " line to know that a game
 * is really playing, then fills the disk, starts a rival, kills it or signals it. A huge frame
 * count keeps a game alive until the test ends it, while a small one lets it finish by itself. The
 * store is opened in this process only after the games have exited, so what is read is what they
 * left.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Orbivane.Platform;
using Orbivane.Progress;
using Orbivane.Tests.Support;

namespace Orbivane.Tests.Faults;

/// <summary>The built game, playing by itself, when its disk fills up and when a second game starts on its store.</summary>
public sealed class GameUnderFaultTests
{
    /// <summary>
    /// An upper bound for one wait, not for a whole test: a test with several waits may take a
    /// multiple of it.
    /// </summary>
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    static bool IsStoredLine(string l) => l.StartsWith("Game over stored: ", StringComparison.Ordinal);

    [SkippableFact]
    public void A_disk_that_fills_mid_run_costs_nothing_once_space_returns_and_the_game_ends_cleanly_on_sigterm()
    {
        using var disk = new SmallDisk(4096);
        Skip.If(disk.Problem is not null, disk.Problem);
        // The cloud and the report live here, outside the small disk, so only what is under the
        // data dir meets the full disk.
        using var dir = new TempDir();
        var cloudDir = Directory.CreateDirectory(dir.File("cloud")).FullName;
        var report = dir.File("report.json");
        using var game = ChildGame.Start(["--headless", "--autopilot", "--frames", "1000000000", "--seed", "3", "--data-dir", disk.Dir,
            "--cloud-dir", cloudDir, "--player", "dee", "--service-latency", "0", "--report", report]);
        Assert.True(game.WaitForLine(IsStoredLine, Patience), "no game over before the disk filled");

        // Must come before the fill: SQLite can write into room its write-ahead log already has,
        // so a log left long would let saves succeed on a full disk.
        Orbivane.Tests.Store.StoreFiles.EmptyWriteLog(Path.Combine(disk.Dir, PlayerPrefs.FileName));
        disk.Fill();
        // Game overs come about every second: the log and the store run into the full disk (a file's last
        // page may take a few more bytes first).
        var logLine = $"orbivane: cannot write the log file '{Path.Combine(disk.Dir, "orbivane.log")}' (No space left on device)";
        Assert.True(game.WaitForLine(l => l.Contains(": could not save ", StringComparison.Ordinal), Patience), "the store never met the full disk");
        // This loop ends on the log's line, on an exit or on the timeout, and does not itself
        // fail. An exit is caught by the next assert, a line that never came by the Assert.Single
        // on the same text further down.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!game.Err.Any(l => l.StartsWith(logLine, StringComparison.Ordinal)) && !game.HasExited && clock.Elapsed < Patience) Thread.Sleep(20);
        Assert.False(game.HasExited, $"the game ended on the full disk: {string.Join(" | ", game.Err)}");
        int storedBefore = game.Out.Count(IsStoredLine);
        disk.Free();
        // Both wordings are accepted because the number of values waiting at that moment is not
        // fixed; it may be one.
        Assert.True(game.WaitForLine(l => l.Contains("values that had been waiting", StringComparison.Ordinal) || l.Contains("value that had been waiting", StringComparison.Ordinal), Patience),
            "the values kept while the disk was full were never written");
        // Two more lines are needed, not one: with 7 counted before, the wait ends at 9. One game
        // over could still slip in between the count and the freeing of the disk.
        Assert.True(game.WaitForLine(_ => game.Out.Count(IsStoredLine) > storedBefore + 1, Patience), "no game over after space returned");

        game.Signal(ChildGame.SigTerm);
        // Exit code 0 after SIGTERM means that the game ended in order; the report read below is
        // only there if it did.
        Assert.Equal(0, game.WaitForExit(Patience));
        Assert.DoesNotContain(game.Err, l => l.Contains("Exception", StringComparison.Ordinal));
        // Exactly one such line, although the game went on logging: the log gives its file up at
        // the first failure.
        Assert.Single(game.Err, l => l.StartsWith(logLine, StringComparison.Ordinal));

        // What the game reported at its end is what the store holds.
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        using var prefs = PlayerPrefs.Open(disk.Dir, Log.Quiet());
        Assert.Equal(json.RootElement.GetProperty("bestScore").GetInt32(), StoredRecord.BestScore.Get(prefs, StoredRecord.Defaults.BestScore));
        Assert.Equal(json.RootElement.GetProperty("tokens").GetInt32(), StoredRecord.Tokens.Get(prefs, StoredRecord.Defaults.Tokens));
        Assert.Equal(json.RootElement.GetProperty("level").GetInt32(), StoredRecord.Level.Get(prefs, StoredRecord.Defaults.Level));
        Assert.Empty(Directory.GetFiles(disk.Dir, ".write-probe-*"));
    }

    [Fact]
    public void A_second_game_on_the_same_store_is_refused_naming_the_first_and_a_kill_frees_the_store()
    {
        using var dir = new TempDir();
        var data = Directory.CreateDirectory(dir.File("data")).FullName;
        var cloudDir = Directory.CreateDirectory(dir.File("cloud")).FullName;
        // The games differ only in their frame count: the first plays on until it is killed, the
        // later ones end by themselves after 60 frames.
        string[] Args(string frames) => ["--headless", "--autopilot", "--frames", frames, "--data-dir", data, "--cloud-dir", cloudDir, "--service-latency", "0"];

        using var first = ChildGame.Start(Args("1000000000"));
        // The second game may start only once the first surely has the store; otherwise the second
        // could win it and the first be refused.
        Assert.True(first.WaitForLine(IsStoredLine, Patience), "the first game never got going");

        var (code, _, err) = ChildGame.Run(Args("60"), Patience);
        Assert.Equal(1, code);
        // Assert.Single also demands that the refusal is the whole error output, with no stack
        // trace around it.
        Assert.Equal($"orbivane: the data dir '{data}' is in use by another game (PID {first.Pid}); only one game at a time can play on a store", Assert.Single(err));

        first.Kill(); // SIGKILL: the system drops its lock
        var (again, _, againErr) = ChildGame.Run(Args("60"), Patience);
        Assert.True(again == 0, string.Join(" | ", againErr));
    }

    [Fact]
    public void Eight_games_started_at_once_on_a_fresh_store_make_it_once_and_the_others_are_refused_cleanly()
    {
        using var dir = new TempDir();
        var data = dir.File("fresh"); // not there yet: the first start makes it
        var cloudDir = dir.File("cloud");
        // ToList starts the eight games now. A lazy query would start each one only when it is
        // waited for, so they would never compete, and would start eight more when the finally
        // block goes through it again.
        var games = Enumerable.Range(0, 8).Select(_ => ChildGame.Start(["--headless", "--autopilot", "--frames", "3000", "--data-dir", data,
            "--cloud-dir", cloudDir, "--service-latency", "0"])).ToList();
        try
        {
            // Also made into a list, so that every game has exited before the first assert and
            // before the store is opened here.
            var results = games.Select(g => (Code: g.WaitForExit(Patience), g.Err)).ToList();
            // The holder's PID cannot be known beforehand, so it is matched as digits; the path is
            // escaped because a character such as '.' has a meaning in a pattern.
            var refusal = new Regex($"^orbivane: the data dir '{Regex.Escape(data)}' is in use by another game \\(PID \\d+\\); only one game at a time can play on a store$");
            foreach (var (code, err) in results)
            {
                if (code == 0) Assert.Empty(err);
                else
                {
                    Assert.Equal(1, code);
                    Assert.Matches(refusal, Assert.Single(err));
                }
            }
            // At least one, not exactly one: a game that gets to the store after an earlier one
            // has finished finds it free and plays too.
            Assert.Contains(results, r => r.Code == 0);
            var log = Log.Quiet();
            using var prefs = PlayerPrefs.Open(data, log);
            // Opening the store logged nothing, so the contested creation left nothing for it to
            // complain about.
            Assert.Empty(log.Recent);
        }
        finally
        {
            foreach (var g in games) g.Dispose();
        }
    }

    [Theory]
    [InlineData("to its end")]
    [InlineData("until SIGTERM")]
    [InlineData("until SIGINT")]
    public void A_run_on_throwaway_copies_removes_them_however_it_ends(string how)
    {
        using var dir = new TempDir();
        var temp = Directory.CreateDirectory(dir.File("tmp")).FullName;
        var home = Directory.CreateDirectory(dir.File("home")).FullName;
        // On Linux .NET takes its temp directory from TMPDIR and the user's data directory from
        // XDG_DATA_HOME. Both point at empty directories here, so anything left behind shows up.
        var env = new Dictionary<string, string> { ["TMPDIR"] = temp, ["XDG_DATA_HOME"] = home };
        bool ends = how == "to its end";
        using var game = ChildGame.Start(["--headless", "--autopilot", "--frames", ends ? "600" : "1000000000", "--service-latency", "0"], environment: env);
        if (!ends)
        {
            Assert.True(game.WaitForLine(IsStoredLine, Patience), "the game never got going");
            // Without this the emptiness check at the end would also pass for a game that never
            // made a copy.
            Assert.NotEmpty(Directory.GetDirectories(temp)); // its copies of the store and the cloud
            game.Signal(how == "until SIGTERM" ? ChildGame.SigTerm : ChildGame.SigInt);
        }

        Assert.Equal(0, game.WaitForExit(Patience));
        Assert.Empty(Directory.GetFileSystemEntries(temp));
        Assert.Empty(Directory.GetFileSystemEntries(home)); // the player's own store is never made by a headless run
    }
}
