/*
 * Runs the leaderboard screen against a cloud filled with known scores and checks the text and
 * colours it ends up showing. Each test writes its players through GamesCloud first, then starts a
 * Device on the same cloud directory, opens the boards and drives the screen by button clicks or
 * direct calls. Answers arrive in later frames, so a Settle stands between a request and the check
 * of the rows it fills.
 */
using Orbivane.Platform;
using Orbivane.Progress;

namespace Orbivane.Tests.Progress;

public sealed class LeaderboardScreenTests
{
    [Fact]
    public void The_screen_pages_through_the_top_100_and_shows_the_players_rank_and_the_players_around_them()
    {
        using var dirs = new Dirs();
        // The seeding cloud is disposed before the device opens the same directory.
        using (var cloud = GamesCloud.Open(dirs.Cloud, Log.Quiet()))
        {
            // Scores fall by 5 per player, so without alice the rank equals the number in the
            // name: p010 has 1000 - 50 = 950.
            for (int i = 1; i <= 120; i++)
            {
                var name = $"p{i:D3}";
                cloud.EnsurePlayer(name);
                cloud.SubmitScore(GamesSettings.ScoreLeaderboardId, name, 1000 - i * 5);
            }
            cloud.EnsurePlayer("alice");
            cloud.SubmitScore(GamesSettings.ScoreLeaderboardId, "alice", 902); // between p019 (905) and p020 (900)
        }
        using var d = new Device(dirs.A, dirs.Cloud);
        d.Settle();
        var screen = d.Engine.Find("GooglePlayServices")!.GetComponent<LeaderboardScreen>()!;
        d.Services.ShowLeaderboards();
        d.Settle();
        Assert.Equal("1. p001  995", screen.scoreRows[0].Value);
        Assert.Equal("10. p010  950", screen.scoreRows[9].Value);
        Assert.Equal("you: 20. alice  902", screen.scoreMine!.Value);
        // Only scores were seeded, so alice has no place on the level board.
        Assert.Equal(LeaderboardScreen.NotRanked, screen.levelMine!.Value);
        Assert.Equal("1-10", screen.pageLabel!.Value);

        d.Host.Click(d.Engine.Find("LeaderboardNextButton")!);
        d.Settle();
        Assert.Equal("11. p011  945", screen.scoreRows[0].Value);
        Assert.Equal("20. alice  902", screen.scoreRows[9].Value);
        Assert.Equal(screen.ownRowColor, screen.scoreRows[9].Color);
        Assert.Equal(screen.rowColor, screen.scoreRows[8].Color);

        for (int i = 0; i < 20; i++) screen.NextPage();
        d.Settle();
        Assert.Equal(LeaderboardScreen.Pages - 1, screen.Page);   // never past the top 100
        // Alice at rank 20 pushes everyone below her down by one, so rank 91 is p090 with 1000 -
        // 90 * 5 = 550.
        Assert.Equal("91. p090  550", screen.scoreRows[0].Value);

        d.Host.Click(d.Engine.Find("LeaderboardAroundButton")!);
        d.Settle();
        Assert.Equal("around you", screen.pageLabel.Value);
        // Four neighbours on either side of alice make nine rows, and the tenth stays empty.
        Assert.Equal(["16. p016  920", "17. p017  915", "18. p018  910", "19. p019  905", "20. alice  902", "21. p020  900", "22. p021  895", "23. p022  890", "24. p023  885", ""],
            screen.scoreRows.Select(t => t.Value));
        Assert.Equal(screen.ownRowColor, screen.scoreRows[4].Color);
        Assert.Equal(LeaderboardScreen.NotRanked, screen.levelRows[0].Value);

        // Leaving the around view returns to the page it was opened from, not to the one before
        // it.
        screen.PreviousPage();
        d.Settle();
        Assert.False(screen.AroundMe);
        Assert.Equal("91. p090  550", screen.scoreRows[0].Value);
    }

    [Fact]
    public void An_answer_for_a_view_no_longer_shown_is_dropped()
    {
        using var dirs = new Dirs();
        using (var cloud = GamesCloud.Open(dirs.Cloud, Log.Quiet()))
        {
            for (int i = 1; i <= 30; i++)
            {
                cloud.EnsurePlayer($"p{i:D2}");
                cloud.SubmitScore(GamesSettings.ScoreLeaderboardId, $"p{i:D2}", 100 - i);
            }
        }
        using var d = new Device(dirs.A, dirs.Cloud);
        d.Settle();
        var screen = d.Engine.Find("GooglePlayServices")!.GetComponent<LeaderboardScreen>()!;
        d.Services.ShowLeaderboards();
        d.Settle();
        screen.NextPage();
        screen.NextPage();   // asked before the second page arrived: only the third page shows
        d.Settle();
        // Rank 21 opens the third page, and p21 has 100 - 21 = 79.
        Assert.Equal("21. p21  79", screen.scoreRows[0].Value);
    }
}
