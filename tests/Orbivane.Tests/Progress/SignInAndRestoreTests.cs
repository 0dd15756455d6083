/*
 * Checks when a device takes its progress from the cloud, and that neither side loses progress
 * around that moment. A Device joins a local store directory to a shared cloud directory, so
 * disposing one and opening another on the same directories stands for the next start of the game.
 * A silent sign-in asks for the restore as long as the store lacks isFirstTime, and saves are held
 * until the restore has finished. Tests that look at a moment in between step an exact number of
 * frames; the others use Settle to let the pending work finish.
 */
using Orbivane.Platform;
using Orbivane.Progress;

namespace Orbivane.Tests.Progress;

public sealed class SignInAndRestoreTests
{
    /// <summary>
    /// Logged when a restore is asked for, not when it ends, so counting it counts the attempts.
    /// </summary>
    const string Loaded = "Cloudsand wurde geladen";
    const string Restored = GooglePlayServices.RestoredMessage;
    /// <summary>
    /// The 24 fields are best score 245, tokens 130, 19 skin flags, level 7, experience 0.5 and the
    /// level-up threshold 2.66002.
    /// </summary>
    const string CloudRecord245 = "245|130|1|1|0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|1|1|7|0.5|2.66002";

    [Fact]
    public void The_first_start_that_signs_in_restores_once_after_the_latency_and_the_next_start_does_not()
    {
        using var dirs = new Dirs();
        dirs.SeedCloud(CloudRecord245);
        using (var d = new Device(dirs.A, dirs.Cloud, latency: 0.150))
        {
            // Every start begins signed out; the silent sign-in, asked for in the first frame, answers
            // 150 ms (9 frames) later.
            d.Step(1 + Device.FramesFor(0.150) - 1);
            Assert.False(d.Games.IsSignedIn);
            d.Step();
            Assert.True(d.Games.IsSignedIn);
            Assert.Equal(1, d.Log.Count(Loaded));
            Assert.False(d.Prefs.HasKey("isFirstTime"));   // asked for, not yet finished
            Assert.Equal("", d.Services.txt.Value);

            // Once the restore has finished, the store equals the cloud record, and only now is
            // isFirstTime written.
            d.Settle();
            Assert.Equal(CloudRecord245, d.StoreText());
            Assert.Equal(1, d.Prefs.GetInt("isFirstTime"));
            Assert.Equal(Restored, d.Services.txt.Value);
            Assert.Equal(1, d.Services.Restores);
        }
        // The same store directory now holds isFirstTime, so signing in asks for no restore.
        using (var d = new Device(dirs.A, dirs.Cloud))
        {
            d.Settle();
            Assert.True(d.Games.IsSignedIn);
            Assert.Equal(0, d.Services.Restores);
            Assert.False(d.Log.Contains(Loaded));
            Assert.Equal("", d.Services.txt.Value);
        }
    }

    [Fact]
    public void A_first_start_whose_sign_in_fails_restores_at_the_first_later_start_that_signs_in()
    {
        using var dirs = new Dirs();
        dirs.SeedCloud(CloudRecord245);
        using (var d = new Device(dirs.A, dirs.Cloud, reachable: false))
        {
            d.Settle();
            Assert.False(d.Games.IsSignedIn);
            // Progress made offline goes to the store only; without isFirstTime the restore stays
            // due.
            d.GameOverWithScore(3);
            d.Settle();
            Assert.False(d.Prefs.HasKey("isFirstTime"));
            Assert.Equal(3, d.Prefs.GetInt("BestScore"));
        }
        using (var d = new Device(dirs.A, dirs.Cloud))
        {
            d.Settle();
            Assert.Equal(1, d.Log.Count(Loaded));
            Assert.Equal(1, d.Prefs.GetInt("isFirstTime"));
            // The cloud's 245 replaces the 3 played offline because it is the higher score.
            Assert.Equal(245, d.Prefs.GetInt("BestScore"));
            Assert.Equal(7, d.Prefs.GetInt("level"));
        }
    }

    [Theory]
    [InlineData(1)] // the open fails
    [InlineData(2)] // the read fails
    public void A_failed_restore_keeps_progress_on_both_sides_and_is_asked_for_again_at_the_next_save(int failingStep)
    {
        using var dirs = new Dirs();
        dirs.SeedCloud(CloudRecord245);
        // Played offline first: a better best score, fewer tokens, a lower level.
        using var d = new Device(dirs.A, dirs.Cloud, seedStore: p => { p.SetInt("BestScore", 300); p.SetInt("tokens", 20); p.SetInt("level", 2); });
        // Sign-in, open and read take 9 frames each, after one frame that asks for the sign-in.
        // For failingStep 1 no further frames pass, so the service goes away during the open; for
        // 2 another 9 pass, the open succeeds and the read fails.
        int frames = Device.FramesFor(0.150);
        d.Step(1 + frames);
        Assert.True(d.Games.IsSignedIn);
        d.Step(frames * (failingStep - 1));
        d.Games.Reachable = false;
        d.Step(frames);
        // The failed attempt is over but still wanted, and with isFirstTime absent a later start
        // would ask for it too.
        Assert.False(d.Services.RestoreInFlight);
        Assert.True(d.Services.RestoreWanted);
        Assert.False(d.Prefs.HasKey("isFirstTime"));
        Assert.Equal(300, d.Prefs.GetInt("BestScore"));
        Assert.Equal(CloudRecord245, d.CloudText());

        // A game over below the best asks for a save: it is held, the restore goes first.
        d.GameOverWithScore(10);
        Assert.True(d.Services.SaveHeld);
        d.Settle();
        Assert.Equal(CloudRecord245, d.CloudText());   // still unreachable: nothing lost on either side
        // Reachability alone starts nothing here: the save asked for by the next game over brings
        // the restore back, and the held save follows it.
        d.Games.Reachable = true;
        d.Restart();
        d.GameOverWithScore(12);
        d.Settle();

        Assert.Equal(1, d.Prefs.GetInt("isFirstTime"));
        // The merge keeps the better value of each field: 300 beats the cloud's 245, while tokens
        // 130 beat 20 and level 7 beats 2.
        Assert.Equal(300, d.Prefs.GetInt("BestScore"));
        Assert.Equal(130, d.Prefs.GetInt("tokens"));
        Assert.Equal(7, d.Prefs.GetInt("level"));
        Assert.Equal(1, d.Prefs.GetInt("Grim"));
        // Equal texts show that the save went out after the merge, so the cloud now has the 300 as
        // well.
        Assert.Equal(d.StoreText(), d.CloudText());
        Assert.False(d.Services.SaveHeld);
    }

    [Fact]
    public void A_save_asked_for_while_the_restore_is_opening_does_not_lose_the_restore()
    {
        using var dirs = new Dirs();
        dirs.SeedCloud(CloudRecord245);
        using var d = new Device(dirs.A, dirs.Cloud);
        // One frame to ask and nine to answer: the sign-in has just succeeded and the restore's
        // open is under way.
        d.Step(1 + Device.FramesFor(0.150));
        Assert.True(d.Services.RestoreInFlight);
        d.Services.OpenSaveToCloud(true);
        d.Services.OpenSaveToCloud(true);
        d.Settle();
        Assert.Equal(CloudRecord245, d.StoreText());
        Assert.Equal(CloudRecord245, d.CloudText());
        Assert.Equal(1, d.Services.SavesSent);   // the held saves went as one, after the restore
        Assert.Equal(1, d.Log.Count("Successfully added data to the cloud"));
    }

    /// <summary>
    /// Follows one device through three starts: signed in by hand and out again, signed in by hand
    /// once more, and at last signed in silently. Only the last brings the restore.
    /// </summary>
    [Fact]
    public void Signing_in_by_hand_gives_no_restore_and_signing_out_is_remembered_on_the_device()
    {
        using var dirs = new Dirs();
        dirs.SeedCloud(CloudRecord245);
        // An unreachable service makes the silent sign-in fail, which leaves the device signed out
        // and the sign-in button of use.
        using (var d = new Device(dirs.A, dirs.Cloud, reachable: false))
        {
            d.Settle();
            d.Games.Reachable = true;
            d.Play.Player.openPausePanel();
            d.Step();
            d.Host.Click(d.Play.Progress.SignInButton);
            d.Settle();
            Assert.True(d.Games.IsSignedIn);
            // A sign-in by hand does not ask for the restore, so isFirstTime stays absent and the
            // restore is still due.
            Assert.Equal(0, d.Services.Restores);
            Assert.False(d.Log.Contains(Loaded));
            Assert.False(d.Prefs.HasKey("isFirstTime"));

            // Before this device's first restore, a save would write over the other device's progress: it is held.
            d.Play.Player.closePausePanel();
            d.GameOverWithScore(5);
            d.Settle();
            Assert.True(d.Services.SaveHeld);
            Assert.Equal(CloudRecord245, d.CloudText());
            d.Restart();
            d.Play.Player.openPausePanel();
            d.Step();

            d.Host.Click(d.Play.Progress.SignOutButton);
            d.Step();
            Assert.False(d.Games.IsSignedIn);
            // The marker is a file in the device's data directory, so it outlives this start and
            // the next one finds it.
            Assert.True(File.Exists(Path.Combine(dirs.A, GamesService.SignedOutMarker)));
        }
        using (var d = new Device(dirs.A, dirs.Cloud))
        {
            // Signed out on this device: the silent sign-in does not sign in again.
            d.Settle();
            Assert.False(d.Games.IsSignedIn);
            // Signing in by hand removes the marker, which lets the silent sign-in work again at
            // the start after this one.
            d.Services.SignInByHand();
            d.Settle();
            Assert.True(d.Games.IsSignedIn);
            Assert.False(File.Exists(Path.Combine(dirs.A, GamesService.SignedOutMarker)));
            Assert.Equal(0, d.Services.Restores);
        }
        using (var d = new Device(dirs.A, dirs.Cloud))
        {
            // The first later silent sign-in brings the restore.
            d.Settle();
            Assert.Equal(1, d.Services.Restores);
            Assert.Equal(245, d.Prefs.GetInt("BestScore"));
        }
    }

    /// <summary>
    /// The cases are a record with too few fields, one whose level-up threshold is 0, and no cloud
    /// save at all. The last is no error, so it logs no refusal.
    /// </summary>
    [Theory]
    [InlineData("245|130|1", "3 fields instead of 24")]
    [InlineData("245|130|1|1|0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|1|1|7|0.5|0", "field 24 '0' is not above 0")]
    [InlineData("", null)]
    public void A_cloud_record_that_cannot_be_used_changes_nothing_and_finishes_the_restore(string record, string? problem)
    {
        using var dirs = new Dirs();
        if (record.Length > 0) dirs.SeedCloud(record);
        using var d = new Device(dirs.A, dirs.Cloud, seedStore: p => { p.SetInt("BestScore", 40); p.SetFloat("exp", 0.3f); });
        // Taken before the first frame, so it shows the store as it was before any sign-in or
        // restore.
        string before = d.StoreText();
        d.Settle();
        Assert.Equal(before, d.StoreText());
        // The restore counts as done even though nothing was taken over, so later starts do not
        // ask again.
        Assert.Equal(1, d.Prefs.GetInt("isFirstTime"));
        Assert.Equal("", d.Services.txt.Value);
        var refusals = d.Log.Recent.Where(l => l.StartsWith("Cloud save record refused", StringComparison.Ordinal)).ToList();
        if (problem is null) Assert.Empty(refusals);
        else Assert.Equal($"Cloud save record refused ({problem}); the store is left as it was", Assert.Single(refusals));
    }

    [Fact]
    public void Progress_played_on_one_device_reaches_a_fresh_second_device_and_nothing_outside_the_record()
    {
        using var dirs = new Dirs();
        string recordOfA;
        // Ocean is part of the record and must travel; ActiveSkin and RandomSkin are not and must
        // stay on this device.
        using (var a = new Device(dirs.A, dirs.Cloud, seedStore: p => { p.SetInt("ActiveSkin", 7); p.SetInt("Ocean", 1); p.SetInt("RandomSkin", 1); }))
        {
            a.Settle();
            for (int i = 0; i < 3; i++) a.Level.powerUp();
            a.GameOverWithScore(120);
            a.Settle();
            recordOfA = a.StoreText();
            Assert.Equal(recordOfA, a.CloudText());
            Assert.Equal(2, a.Log.Count("Successfully added data to the cloud")); // the level save and the best-score save
        }
        // Best score 120, no tokens, then the skin flags, of which the fifth is Ocean. Calling
        // powerUp adds experience but no tokens, hence the 0 in the second field.
        Assert.StartsWith("120|0|0|0|0|0|1|", recordOfA);

        using var b = new Device(dirs.B, dirs.Cloud, seedStore: p => p.SetInt("ActiveSkin", 3));
        b.Settle();
        Assert.Equal(recordOfA, b.StoreText());
        // B keeps its own ActiveSkin 3 rather than A's 7, and does not receive RandomSkin.
        Assert.Equal(3, b.Prefs.GetInt("ActiveSkin"));
        Assert.False(b.Prefs.HasKey("RandomSkin"));
        Assert.Equal(1, b.Log.Count(Loaded));
        // B's play scene was built before the restore; its next start shows the restored level.
        b.Restart();
        b.Step();
        Assert.Equal(b.Prefs.GetInt("level").ToString(), b.Play.Progress.LevelText.Value);
    }

    [Fact]
    public void There_is_one_games_service_object_however_often_the_play_scene_loads()
    {
        using var dirs = new Dirs();
        using var d = new Device(dirs.A, dirs.Cloud);
        var first = d.Services;
        for (int i = 0; i < 5; i++)
        {
            d.Restart();
            d.Step();
        }
        var objects = d.Engine.Objects.Where(o => o.Name == "GooglePlayServices").ToList();
        var only = Assert.Single(objects);
        // The scene objects built by the last load must refer to the very instance made at the
        // first start, or sign-in and restore state would be split between two objects.
        Assert.Same(first, only.GetComponent<GooglePlayServices>());
        Assert.Same(first, d.Play.Manager.googlePlayServices);
        Assert.Same(first, d.Level.googlePlayServices);
        // The first load and five restarts make six.
        Assert.Equal(6, d.Engine.Scenes.LoadCount);
    }

    [Fact]
    public void Every_game_over_reports_its_score_and_the_leaderboard_screen_shows_both_boards()
    {
        using var dirs = new Dirs();
        // Bob's 300 points add 3.0 to the starting 0.1 experience. Thresholds of 1 and 1.15 are
        // paid from that 3.1, which leaves 0.95, below the next threshold, so he stands at level
        // 2.
        using (var bob = new Device(dirs.B, dirs.Cloud, player: "bob"))
        {
            bob.Settle();
            bob.GameOverWithScore(300);
            bob.Settle();
        }
        using var d = new Device(dirs.A, dirs.Cloud);
        d.Settle();
        d.GameOverWithScore(0);
        d.Settle();
        // A score of 0 is reported too: the board holds an entry of 0 rather than none.
        Assert.Equal(0, d.Cloud.BestOf(GamesSettings.ScoreLeaderboardId, "alice"));
        d.Restart();
        d.GameOverWithScore(60);
        d.Settle();
        d.Restart();
        d.GameOverWithScore(40);
        d.Settle();
        // The board keeps the best score, so the later 40 does not replace 60.
        Assert.Equal(60, d.Cloud.BestOf(GamesSettings.ScoreLeaderboardId, "alice"));

        d.Restart();
        d.Host.Click(d.Play.Progress.LeaderboardButton);
        d.Step();
        Assert.True(d.Log.Contains(Leaderboard.OpeningLine));
        var screen = d.Engine.Find("GooglePlayServices")!.GetComponent<LeaderboardScreen>()!;
        Assert.True(screen.IsOpen);
        // One frame after the click the screen is open but its answers are still on the way.
        Assert.Equal(LeaderboardScreen.Loading, screen.scoreRows[0].Value);
        d.Settle();
        Assert.Equal(["1. bob  300", "2. alice  60", ""], screen.scoreRows.Take(3).Select(t => t.Value));
        // Alice's three games add 0, 0.6 and 0.4 to the starting 0.1, which makes 1.1 and passes
        // the first threshold of 1 once.
        Assert.Equal(["1. bob  2", "2. alice  1", ""], screen.levelRows.Take(3).Select(t => t.Value));
        d.Host.Click(d.Engine.Find("CloseLeaderboardButton")!);
        d.Step();
        Assert.False(screen.IsOpen);
    }
}
