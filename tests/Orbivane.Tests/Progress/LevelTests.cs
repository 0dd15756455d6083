using System.Numerics;
using Orbivane.Platform;
using Orbivane.Progress;
using Orbivane.Tests.Support;

namespace Orbivane.Tests.Progress;

public sealed class LevelTests
{
    static string LevelBoard => GamesSettings.LevelLeaderboardId;

    /// <summary>The level reports the service carried out, in order.</summary>
    static int[] LevelReports(Device d) => d.Log.Recent
        .Where(l => l.StartsWith("GamesService: report ", StringComparison.Ordinal) && l.EndsWith($" to {LevelBoard}: Success", StringComparison.Ordinal))
        .Select(l => int.Parse(l.Split(' ')[2]))
        .ToArray();

    // Empty store, score 100; score 30 and five pickups; 37 and three; experience exactly at the threshold; 3 to 5 in one
    // game over; six levels from nothing; pickups alone raise no level; a threshold of 0 counts as 1; a negative score.
    // stored level, exp, threshold (-1/NaN: absent), the bar they show; the run's score and pickups → level, exp, threshold after,
    // after-game text, levels reported
    public static LevelCases Cases => new()
    {
        { -1, float.NaN, float.NaN, 0.1f, 100, 0, 1, 0.1f, 1.15f, "+100Xp", new[] { 1 } },
        { -1, float.NaN, float.NaN, 0.1f, 30, 5, 0, 0.65f, 1f, "+55Xp", Array.Empty<int>() },
        { -1, float.NaN, float.NaN, 0.1f, 37, 3, 0, 0.62f, 1f, "+52Xp", Array.Empty<int>() },
        { 0, 0.5f, 1f, 0.5f, 50, 0, 1, 0f, 1.15f, "+50Xp", new[] { 1 } },
        { 3, 0f, 1.520875f, 0f, 330, 0, 5, 0.0301187f, 2.011357f, "+330Xp", new[] { 4, 5 } },
        { -1, float.NaN, float.NaN, 0.1f, 1000, 0, 6, 1.346262f, 2.313061f, "+1000Xp", new[] { 1, 2, 3, 4, 5, 6 } },
        { 0, 0.95f, 1f, 0.95f, 0, 4, 1, 0.15f, 1.15f, "+20Xp", new[] { 1 } },
        // A stored threshold of 0 shows an empty bar until the game over writes a threshold of 1.
        { 4, 0.5f, 0f, 0f, 0, 0, 4, 0.5f, 1f, "+0Xp", Array.Empty<int>() },
        { -1, float.NaN, float.NaN, 0.1f, -2, 0, 0, 0.08f, 1f, "+-2Xp", Array.Empty<int>() },
    };

    /// <summary>The rows of <see cref="Cases"/>: more columns than TheoryData takes.</summary>
    public sealed class LevelCases : IEnumerable<object[]>
    {
        readonly List<object[]> _rows = new();

        public void Add(int level, float exp, float threshold, float bar, int score, int pickups,
            int levelAfter, float expAfter, float thresholdAfter, string xpText, int[] reported) =>
            _rows.Add([level, exp, threshold, bar, score, pickups, levelAfter, expAfter, thresholdAfter, xpText, reported]);

        public IEnumerator<object[]> GetEnumerator() => _rows.GetEnumerator();
        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_game_over_credits_the_score_raises_levels_and_shows_the_after_game_display(
        int level, float exp, float threshold, float bar, int score, int pickups,
        int levelAfter, float expAfter, float thresholdAfter, string xpText, int[] reported)
    {
        using var dirs = new Dirs();
        using var d = new Device(dirs.A, dirs.Cloud, seedStore: p =>
        {
            if (level >= 0) p.SetInt("level", level);
            if (!float.IsNaN(exp)) p.SetFloat("exp", exp);
            if (!float.IsNaN(threshold)) p.SetFloat("ScoreLvlUp", threshold);
        });
        d.Settle();
        Assert.True(d.Games.IsSignedIn);
        int startReports = LevelReports(d).Length;
        Assert.Equal(bar, d.Play.Progress.XpBar.Value, 5);
        Assert.Equal(level >= 2 ? 1 : 0, startReports);

        for (int i = 0; i < pickups; i++) d.Level.powerUp();
        Assert.Equal(level < 0 ? 0 : level, d.Prefs.GetInt("level"));
        d.GameOverWithScore(score);
        d.Settle();

        Assert.Equal(levelAfter, d.Prefs.GetInt("level"));
        Assert.Equal(expAfter, d.Prefs.GetFloat("exp"), 4);
        Assert.Equal(thresholdAfter, d.Prefs.GetFloat("ScoreLvlUp"), 4);
        var ui = d.Play.Progress;
        Assert.Equal(xpText, ui.XpAfterGame.Value);
        Assert.Equal(levelAfter.ToString(), ui.LvlAfterGame.Value);
        Assert.Equal(Math.Clamp(expAfter / thresholdAfter, 0f, 1f), ui.FillUI.FillAmount, 3);
        Assert.Equal(reported, LevelReports(d).Skip(startReports));
        Assert.Equal(reported.Length, d.Log.Count("Score added") - startReports);

        // The next start of the play scene reports the level again when it is 2 or more.
        d.Restart();
        d.Settle();
        Assert.Equal(levelAfter >= 2 ? levelAfter : (int?)null, LevelReports(d).Skip(startReports + reported.Length).Cast<int?>().SingleOrDefault());
        Assert.Equal(levelAfter.ToString(), d.Play.Progress.LevelText.Value);
        Assert.Equal(levelAfter.ToString(), d.Play.Progress.LevelText2.Value);
    }

    [Fact]
    public void An_empty_store_shows_level_0_and_a_tenth_of_the_bar()
    {
        using var dirs = new Dirs();
        using var d = new Device(dirs.A, dirs.Cloud);
        d.Step();
        Assert.Equal("0", d.Play.Progress.LevelText.Value);
        Assert.Equal(0.1f, d.Play.Progress.XpBar.Value, 5);
        d.Settle();
        Assert.Empty(LevelReports(d));
    }

    [Fact]
    public void Picked_up_tokens_credit_experience_at_once_on_top_of_a_restore_that_landed_during_the_run()
    {
        using var dirs = new Dirs();
        using var d = new Device(dirs.A, dirs.Cloud);
        var pickup = TokenPickup.Place(d.Engine, new Vector3(0f, 2f, 0f));

        d.Host.Tap();
        Assert.True(d.Host.RunUntil(() => pickup.IsDestroyed, 60));
        Assert.Equal(0.15f, d.Prefs.GetFloat("exp"), 5);
        Assert.Equal(0.15f, d.Play.Progress.XpBar.Value, 5);

        // Something else (a restore) writes the record while the run is on: the game over builds on it.
        d.Prefs.SetInt("level", 6);
        d.Prefs.SetFloat("exp", 2f);
        d.Prefs.SetFloat("ScoreLvlUp", 2.313061f);
        d.Level.powerUp();
        Assert.Equal(2.05f, d.Prefs.GetFloat("exp"), 5);
        Assert.True(d.Host.RunUntil(() => d.Play.Manager.IsGameOver, 600));
        int score = d.Play.Manager.CurrentScore;
        Assert.Equal(6, d.Prefs.GetInt("level"));
        Assert.Equal(2.05f + LevelRule.ScoreExp(score), d.Prefs.GetFloat("exp"), 4);
        Assert.Equal(((score / 10f * 0.1f) + 0.1f) * 100f, float.Parse(d.Play.Progress.XpAfterGame.Value[1..^2]), 2);
    }
}
