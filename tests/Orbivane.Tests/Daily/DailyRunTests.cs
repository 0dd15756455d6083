/*
 * Runs the game headless through its command line and checks what a daily climb leaves behind:
 * traces, recordings, reports, leaderboards and the player's store. Each test works in its own
 * temporary directory, with a data directory for the player and a cloud directory for the shared
 * service. After a run, several tests open the same cloud directory directly and compare its seed
 * or scores with what the run wrote. The cloud directory carries the day's seed from one command
 * to the next, so commands that must agree are given the same one.
 */
using Orbivane.Platform;
using Orbivane.Progress;
using Orbivane.Replays;
using Orbivane.Run;
using Orbivane.Tests.Support;
using static Orbivane.Tests.Replays.ReplayRun;

namespace Orbivane.Tests.Daily;

public sealed class DailyRunTests
{
    /// <summary>
    /// Fills a store with values that differ between callers (level, tokens, skin) and others that
    /// are fixed but present, so a run that read or wrote the player's progress would have
    /// something to show. The using declaration closes the store on return, before a run opens the
    /// same directory.
    /// </summary>
    static void Store(string dir, int level, int tokens, int skin)
    {
        Directory.CreateDirectory(dir);
        using var prefs = PlayerPrefs.Open(dir, Log.Quiet());
        StoredRecord.Level.Set(prefs, level);
        StoredRecord.Tokens.Set(prefs, tokens);
        StoredRecord.Exp.Set(prefs, 123.5f);
        StoredRecord.BestScore.Set(prefs, 4000);
        StoredRecord.ActiveSkin.Set(prefs, skin);
        StoredRecord.CloseCounter2.Set(prefs, 7);
    }

    [Fact]
    public void Two_players_with_different_stores_fly_the_identical_daily_climb_on_todays_seed_and_keep_their_stores()
    {
        using var dir = new TempDir();
        Store(dir.File("veteran"), level: 30, tokens: 999, skin: 3);
        Store(dir.File("newcomer"), level: 1, tokens: 0, skin: 0);
        // Taken after both stores are filled and before any run, so the later comparison covers
        // only what the daily run itself did.
        var before = Contents(dir.File("veteran"));
        // Both runs share one cloud directory, so the second meets the seed the first one was
        // given. Only the data directory and the output names differ, which leaves the stored
        // progress as the one input that could make the traces diverge.
        foreach (var who in new[] { "veteran", "newcomer" })
            CliOk("--headless", "--daily", "--autopilot", "--frames", "2400", "--player", "alice", "--data-dir", dir.File(who), "--cloud-dir", dir.File("cloud"),
                "--trace", dir.File(who + ".csv"), "--record", dir.File(who + ".rep"), "--report", dir.File(who + ".json"));

        Assert.Equal(File.ReadAllText(dir.File("veteran.csv")), File.ReadAllText(dir.File("newcomer.csv")));
        Assert.Equal(File.ReadAllText(dir.File("veteran.rep")), File.ReadAllText(dir.File("newcomer.rep")));
        Assert.Equal(RunFigures(dir.File("veteran.json")), RunFigures(dir.File("newcomer.json")));
        Assert.Equal(before, Contents(dir.File("veteran")));   // the daily climb never touches the player's own store

        var recording = ReplayFile.Load(dir.File("veteran.rep"));
        using var cloud = GamesCloud.Open(dir.File("cloud"), Log.Quiet());
        var today = DailyClimb.DayOf(DateTimeOffset.UtcNow);
        Assert.Equal(DailyClimb.Key(today), recording.Settings.Day);
        Assert.Equal(cloud.DailySeed(today), recording.Settings.Seed);
        // The recording carries the fixed daily store and not the veteran's level 30 and 999
        // tokens, so a replay does not depend on who flew it.
        Assert.Equal(DailyStore.Fixed, recording.Store);
        // The newlines on both sides make this match a whole line of the recording and not part of
        // another one.
        Assert.Contains("\nday " + DailyClimb.Key(today) + "\n", File.ReadAllText(dir.File("veteran.rep")));

        // The recording replays to the same trace, the day read back with it.
        CliOk("--headless", "--replay", dir.File("veteran.rep"), "--trace", dir.File("replayed.csv"));
        // The replay was given neither --daily nor a cloud directory, so the run has to be rebuilt
        // from the recording.
        Assert.Equal(File.ReadAllText(dir.File("veteran.csv")), File.ReadAllText(dir.File("replayed.csv")));
    }

    [Fact]
    public void A_daily_run_plays_the_same_seed_with_taps_and_a_normal_recording_has_no_day()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("taps.txt"), "5\n40\n52\n90\n130\n");
        CliOk("--headless", "--daily", "--taps", dir.File("taps.txt"), "--frames", "300", "--data-dir", dir.File("data"), "--cloud-dir", dir.File("cloud"), "--record", dir.File("daily.rep"));
        // The same taps and frame count with an explicit seed and no --daily, so the missing day
        // below comes from the mode alone.
        CliOk("--headless", "--seed", "7", "--taps", dir.File("taps.txt"), "--frames", "300", "--data-dir", dir.File("data"), "--cloud-dir", dir.File("cloud"), "--record", dir.File("normal.rep"));
        using var cloud = GamesCloud.Open(dir.File("cloud"), Log.Quiet());
        Assert.Equal(cloud.DailySeed(DailyClimb.DayOf(DateTimeOffset.UtcNow)), ReplayFile.Load(dir.File("daily.rep")).Settings.Seed);
        Assert.Null(ReplayFile.Load(dir.File("normal.rep")).Settings.Day);
        Assert.DoesNotContain("\nday ", File.ReadAllText(dir.File("normal.rep")));
    }

    [Theory]
    [InlineData("--seed", "5")]
    [InlineData("--soak", "100")]
    public void Daily_with_a_flag_that_would_change_its_run_is_refused_in_one_line(params string[] flags)
    {
        using var dir = new TempDir();
        var (code, _, stderr) = Cli(["--headless", "--daily", .. flags, "--data-dir", dir.File("data"), "--cloud-dir", dir.File("cloud")]);
        Assert.NotEqual(0, code);
        Assert.Contains("--daily", stderr);
        // Trim removes the final line break first; without it, a one-line message would split into
        // two pieces and fail.
        Assert.Single(stderr.Trim().Split('\n'));
    }

    [Fact]
    public void Without_a_games_service_the_daily_climb_is_refused_in_one_line_and_no_run_plays()
    {
        using var dir = new TempDir();
        // A plain file stands where the cloud directory should be, so the service cannot be opened
        // there.
        File.WriteAllText(dir.File("not-a-dir"), "x");
        var (code, _, stderr) = Cli("--headless", "--daily", "--autopilot", "--frames", "60", "--data-dir", dir.File("data"), "--cloud-dir", dir.File("not-a-dir"), "--report", dir.File("r.json"));
        Assert.NotEqual(0, code);
        Assert.Contains("today's climb", stderr);
        Assert.False(File.Exists(dir.File("r.json")));
    }

    [Fact]
    public void A_daily_game_over_goes_on_the_days_board_only_and_leaves_the_cloud_save_and_level_board_alone()
    {
        using var dir = new TempDir();
        Store(dir.File("data"), level: 30, tokens: 999, skin: 3);
        // Today's seed is drawn at random; this run needs one whose climb the autopilot ends in time.
        TodaysSeed.Fix(dir.File("cloud"), 7);
        CliOk("--headless", "--daily", "--autopilot", "--frames", "20000", "--service-latency", "0", "--player", "alice", "--data-dir", dir.File("data"), "--cloud-dir", dir.File("cloud"), "--report", dir.File("r.json"));
        Assert.Contains("\"gameOver\": true", File.ReadAllText(dir.File("r.json")));
        var today = DailyClimb.DayOf(DateTimeOffset.UtcNow);
        long best;
        // The block closes the cloud before the command below opens the same directory; best is
        // declared outside because the command's output is checked against it.
        using (var cloud = GamesCloud.Open(dir.File("cloud"), Log.Quiet()))
        {
            // A missing score becomes -1, so it fails the check below with a readable message.
            best = cloud.BestOf(DailyClimb.Board(GamesSettings.ScoreLeaderboardId, today), "alice") ?? -1;
            Assert.True(best > 0, $"the day's board holds {best}");
            Assert.Null(cloud.BestOf(GamesSettings.ScoreLeaderboardId, "alice"));
            Assert.Null(cloud.BestOf(GamesSettings.LevelLeaderboardId, "alice"));
            // No save and an empty save both count as untouched.
            Assert.True(cloud.ReadSave("alice", CloudReport.SaveName) is null or { Length: 0 });
        }
        var json = CliOk("cloud", "--board", "daily", "--cloud-dir", dir.File("cloud"), "--player", "alice");
        Assert.Contains($"\"day\": \"{DailyClimb.Key(today)}\"", json);
        Assert.Contains($"\"playerBest\": {best}", json);
        // The board closes at the start of the next UTC day: for 2026-12-25 the text would be
        // 2026-12-26T00:00:00Z.
        Assert.Contains($"\"endsAt\": \"{DailyClimb.Key(today.AddDays(1))}T00:00:00Z\"", json);
        // Yesterday's board reads (empty here); a day that is not one is refused.
        Assert.Contains("\"total\": 0", CliOk("cloud", "--board", "daily", "--day", DailyClimb.Key(today.AddDays(-1)), "--cloud-dir", dir.File("cloud")));
        Assert.NotEqual(0, Cli("cloud", "--board", "daily", "--day", "tomorrow", "--cloud-dir", dir.File("cloud")).Code);
    }
}
