/*
 * Checks how GamesCloud stores best runs and how they come back, first through LocalGamesBackend
 * and then through GamesService. KeepBestRun files a recording by board and player, and Ghost or
 * BestRun answers with one player's best, or with the day's best when the player is null. The
 * first test plays Steps in order against one cloud, so each row depends on those above it; the
 * second checks when the answer arrives.
 */
using Orbivane.Platform;
using Orbivane.Tests.Support;

namespace Orbivane.Tests.Ghosts;

/// <summary>The embedded service keeps each player's best run of a day's board, for the ghost to fly offline.</summary>
public sealed class BestRunsInTheCloudTests
{
    const string Day = "CgkIu8vO5aAbEAIQAQ@2026-12-25", NextDay = "CgkIu8vO5aAbEAIQAQ@2026-12-26";

    /// <summary>
    /// Bob's 40 is kept because it is his own first run, yet alice's equal 40 stays the day's best,
    /// so a tie goes to the one already there. The last row files under NextDay and must leave both
    /// answers for Day alone.
    /// </summary>
    public static TheoryData<string, string, long, bool, string, string> Steps => new()
    {
        // board, player, score: kept?, then the day's best and alice's best ("player score recording")
        { Day, "alice", 40, true, "alice 40 a40", "alice 40 a40" },
        { Day, "alice", 30, false, "alice 40 a40", "alice 40 a40" },
        { Day, "bob", 40, true, "alice 40 a40", "alice 40 a40" },
        { Day, "alice", 55, true, "alice 55 a55", "alice 55 a55" },
        { Day, "bob", 90, true, "bob 90 b90", "alice 55 a55" },
        { NextDay, "alice", 10, true, "bob 90 b90", "alice 55 a55" },
    };

    [Fact]
    public async Task A_players_best_run_of_a_day_is_kept_replaced_only_by_a_better_one_and_the_days_best_is_the_highest()
    {
        using var dir = new TempDir();
        using var cloud = GamesCloud.Open(dir.Path, Log.Quiet());
        using var backend = new LocalGamesBackend(cloud, "carol");
        static string Shown(GhostRun? run) => run is null ? "none" : $"{run.Player} {run.Score} {System.Text.Encoding.ASCII.GetString(run.Recording)}";
        Assert.Equal("none", Shown((await backend.Ghost(Day, null)).Value));
        foreach (var (board, player, score, kept, best, alices) in Steps.Select(r => ((string)r[0], (string)r[1], (long)r[2], (bool)r[3], (string)r[4], (string)r[5])))
        {
            // Makes the bytes name their owner and score, alice with 40 giving a40, so a recording
            // stored with the wrong run shows up.
            var recording = System.Text.Encoding.ASCII.GetBytes(player[0] + score.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Assert.Equal(kept, cloud.KeepBestRun(board, player, score, recording));
            Assert.Equal(best, Shown((await backend.Ghost(Day, null)).Value));
            Assert.Equal(alices, Shown((await backend.Ghost(Day, "alice")).Value));
        }
        Assert.Equal("alice 10 a10", Shown((await backend.Ghost(NextDay, null)).Value));
        Assert.Equal("none", Shown((await backend.Ghost(NextDay, "bob")).Value));

        // Kept across a reopening of the cloud.
        cloud.Dispose();
        // A fresh instance over the same folder has only what was stored there to answer from, so
        // this proves the runs outlive the first cloud.
        using var again = GamesCloud.Open(dir.Path, Log.Quiet());
        Assert.Equal("bob 90 b90", Shown(again.BestRun(Day, null)));
    }

    [Theory]
    [InlineData(true, null, "Success alice 40")]
    [InlineData(true, "bob", "Success none")]
    [InlineData(false, null, "TimeOut none")]
    public void The_games_client_answers_a_ghost_request_in_a_later_frame_never_within_the_call(bool reachable, string? player, string expected)
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.File("data"));
        Directory.CreateDirectory(dir.File("cloud"));
        using var log = Log.Quiet();
        using var prefs = PlayerPrefs.Open(dir.File("data"), log);
        using var engine = new Engine(new EngineOptions { Seed = 1, Log = log, Prefs = prefs });
        using var cloud = GamesCloud.Open(dir.File("cloud"), log);
        cloud.KeepBestRun(Day, "alice", 40, [1, 2, 3]);
        var games = new GamesService(engine, cloud, new GamesServiceOptions { Player = "carol", LatencySeconds = 0 }) { Reachable = reachable };
        string? answer = null;
        games.LoadGhost(Day, player, (status, run) => answer = $"{status} {(run is null ? "none" : $"{run.Player} {run.Score}")}");
        // Even with no latency the callback must wait for a frame, so a caller can finish its own
        // work before the answer comes.
        Assert.Null(answer);
        new HeadlessHost(engine).Run(1);
        Assert.Equal(expected, answer);
    }
}
