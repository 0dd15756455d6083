using System.Numerics;
using Orbivane.Platform;
using Orbivane.Progress;
using Orbivane.Tests.Support;

namespace Orbivane.Tests.Progress;

/// <summary>Progress values no run could make, left by damage or another tool: the game carries on and writes back sane ones.</summary>
public sealed class DamagedProgressTests
{
    // stored level, exp, threshold → the level the rule reaches
    [Theory]
    [InlineData(0, 5f, float.Epsilon, 4)]                 // too tiny to grow: counts as 1 (it used to rise for ever)
    [InlineData(0, 5f, 1e-40f, 4)]
    [InlineData(0, 5f, float.PositiveInfinity, 4)]
    [InlineData(0, 5f, float.NaN, 4)]
    [InlineData(int.MaxValue - 1, 10f, 1f, int.MaxValue)]   // the largest level is the last
    [InlineData(int.MaxValue, 10f, 1f, int.MaxValue)]
    public void The_level_rule_ends_on_any_stored_values(int level, float exp, float threshold, int levelAfter)
    {
        var (l, e, t) = LevelRule.Apply(level, exp, threshold);
        Assert.Equal(levelAfter, l);
        Assert.True(float.IsFinite(e) && float.IsNormal(t) && t > 0f, $"exp {e}, threshold {t}");
    }

    // stored level, exp, threshold → exactly what the rule gives back
    [Theory]
    [InlineData(0, float.MaxValue, 3e38f, 0, float.MaxValue, 3e38f)]   // the next threshold would be infinite: no level, nothing changed
    [InlineData(0, 1f, 1f, 1, 0f, 1.15f)]                              // experience exactly at the threshold raises the level
    [InlineData(0, 0.99f, 1f, 0, 0.99f, 1f)]
    [InlineData(int.MaxValue, 10f, 1f, int.MaxValue, 10f, 1f)]          // the largest level rises no further
    [InlineData(7, 0.5f, float.NaN, 7, 0.5f, 1f)]                      // no threshold counts as 1
    [InlineData(2, 0.5f, -2f, 2, 0.5f, 1f)]
    [InlineData(2, 1.5f, 0f, 3, 0.5f, 1.15f)]
    public void The_level_rule_gives_these_values(int level, float exp, float threshold, int levelAfter, float expAfter, float thresholdAfter)
    {
        var (l, e, t) = LevelRule.Apply(level, exp, threshold);
        Assert.Equal((levelAfter, expAfter, thresholdAfter), (l, e, t));
    }

    // exp, threshold → the bar's share
    [Theory]
    [InlineData(0.5f, 0f, 0f)]    // no threshold yet: an empty bar, not a full one
    [InlineData(0.5f, 2f, 0.25f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(3f, 2f, 1.5f)]
    public void Progress_is_experience_over_threshold_and_nothing_over_no_threshold(float exp, float threshold, float progress) =>
        Assert.Equal(progress, LevelRule.Progress(exp, threshold));

    [Fact]
    public void The_largest_experience_raises_levels_only_while_the_threshold_stays_a_number()
    {
        foreach (var threshold in new[] { 1f, 1e30f, float.MaxValue / 2f })
        {
            var (l, e, t) = LevelRule.Apply(0, float.MaxValue, threshold);
            Assert.True(l > 0 && float.IsFinite(e) && float.IsFinite(t), $"level {l}, exp {e}, threshold {t}");
            Assert.True(e < t || float.IsInfinity(t * LevelRule.GrowthFactor));
        }
    }

    // stored exp, threshold → the log line of each value counted as its default
    [Theory]
    [InlineData(float.NaN, 1f, "Stored experience NaN is not a number; it counts as 0.1", null)]
    [InlineData(float.PositiveInfinity, float.PositiveInfinity, "Stored experience Infinity is not a number; it counts as 0.1",
        "Stored level threshold Infinity is not a number; it counts as 1")]
    [InlineData(0.5f, float.NaN, null, "Stored level threshold NaN is not a number; it counts as 1")]
    public void A_game_over_on_stored_experience_that_is_no_number_writes_numbers_and_says_so(float exp, float threshold, string? expLine, string? thresholdLine)
    {
        using var dirs = new Dirs();
        using var d = new Device(dirs.A, dirs.Cloud, seedStore: p => { p.SetFloat("exp", exp); p.SetFloat("ScoreLvlUp", threshold); });
        d.Settle();
        d.GameOverWithScore(20);
        d.Settle();
        Assert.True(float.IsFinite(d.Prefs.GetFloat("exp")));
        Assert.True(float.IsFinite(d.Prefs.GetFloat("ScoreLvlUp")) && d.Prefs.GetFloat("ScoreLvlUp") > 0f);
        if (expLine is not null) Assert.Contains(expLine, d.Log.Recent);
        if (thresholdLine is not null) Assert.Contains(thresholdLine, d.Log.Recent);
        // This device's next save is a record every other device reads.
        Assert.NotNull(d.CloudValues());
    }

    [Fact]
    public void A_rise_to_the_largest_level_reports_it_once_and_the_game_goes_on()
    {
        using var dirs = new Dirs();
        using var d = new Device(dirs.A, dirs.Cloud, seedStore: p => { p.SetInt("level", int.MaxValue - 1); p.SetFloat("exp", 0.99f); });
        d.Settle();
        d.GameOverWithScore(10);
        d.Settle();
        Assert.Equal(int.MaxValue, d.Prefs.GetInt("level"));
        Assert.Single(d.Log.Recent, l => l == $"GamesService: report {int.MaxValue} to {GamesSettings.LevelLeaderboardId}: Success");
    }

    [Theory]
    [InlineData(5, 20, 25)]
    [InlineData(int.MaxValue - 5, 20, int.MaxValue)]   // stays at the largest count instead of wrapping to a negative one
    [InlineData(int.MaxValue, 1, int.MaxValue)]
    [InlineData(-30, 20, -10)]
    [InlineData(int.MinValue, -1, int.MinValue)]
    public void Counts_grow_up_to_the_largest_and_never_wrap(int count, int more, int sum) => Assert.Equal(sum, Counts.Add(count, more));

    [Fact]
    public void An_ad_reward_on_the_largest_token_count_keeps_it()
    {
        using var game = new TestGame(seedStore: p => p.SetInt("tokens", int.MaxValue - 3));
        game.Step();
        game.Rocket.Transform.Position = new Vector3(0f, -10000f, 0f);
        game.Step();
        Assert.True(game.Host.RunUntil(() => game.Play.Ui.GameOverPanel.ActiveSelf, 90));
        var show = game.Play.Frontend.ShowAdButton;
        Assert.True(game.Host.RunUntil(() => show.GetComponent<Button>()!.Interactable, 120));
        game.Click(show);
        var overlay = game.Game.App.AdOverlay;
        Assert.True(game.Host.RunUntil(() => overlay.closeButton.ActiveSelf, 400));
        game.Click(overlay.closeButton);
        Assert.Equal(int.MaxValue, game.Prefs.GetInt("tokens"));
    }
}
