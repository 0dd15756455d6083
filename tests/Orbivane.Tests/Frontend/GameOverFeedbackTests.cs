using System.Numerics;
using Orbivane.Tests.Progress;
using Orbivane.Tests.Support;

namespace Orbivane.Tests.Frontend;

/// <summary>
/// The end of a run: a flash over the field as it ends, "New best!" on the panel only when the run beat
/// the best it started with, the earned tokens and experience counting up to their final values (at once
/// under reduced motion, and without a flash), and a pop where a token is taken.
/// </summary>
public sealed class GameOverFeedbackTests
{
    [Theory]
    [InlineData(80, 40, false, true)]
    [InlineData(80, 40, true, true)]
    [InlineData(20, 40, false, false)]
    [InlineData(40, 40, false, false)]
    public void New_best_shows_only_for_a_run_above_the_best_it_started_with_and_the_numbers_count_up(int score, int best, bool reducedMotion, bool newBest)
    {
        using var dirs = new Dirs();
        using var d = new Device(dirs.A, dirs.Cloud, seedStore: p =>
        {
            p.SetInt("BestScore", best);
            p.SetInt("ReducedMotion", reducedMotion ? 1 : 0);
        });
        d.Settle();
        var feedback = d.Play.Feedback;
        d.Step();
        d.GameOverWithScore(score);
        Assert.Equal(!reducedMotion, feedback.flash.GameObject.ActiveSelf);
        d.Step(30);
        Assert.False(feedback.flash.GameObject.ActiveSelf, "the flash lasts");
        string xpFinal = d.Play.Progress.XpAfterGame.Value;
        Assert.True(d.Host.RunUntil(() => d.Play.Ui.GameOverPanel.ActiveSelf, 120));
        Assert.Equal(newBest, feedback.IsNewBest);
        Assert.Equal(!reducedMotion, feedback.IsCounting);
        if (!reducedMotion) Assert.NotEqual(xpFinal, d.Play.Progress.XpAfterGame.Value);
        d.Step(60);
        Assert.False(feedback.IsCounting);
        Assert.Equal(xpFinal, d.Play.Progress.XpAfterGame.Value);
        Assert.Equal("+0", feedback.earned.Value);
    }

    [Fact]
    public void A_token_taken_pops_and_the_earned_count_ends_at_the_tokens_of_the_run()
    {
        using var game = new TestGame();
        game.Step();
        game.TapAndStep();
        var at = game.RocketPosition;
        TokenPickup.Place(game.Engine, at);
        game.Step(2);
        Assert.Equal(1, game.Player.TokensThisRun);
        Assert.Contains(game.Engine.Objects, o => !o.IsDestroyed && o.Name.StartsWith("TokenEffect", StringComparison.Ordinal));
        game.Rocket.Transform.Position = new Vector3(0f, -10000f, 0f);
        game.Step();
        Assert.True(game.Host.RunUntil(() => game.Play.Ui.GameOverPanel.ActiveSelf, 120));
        game.Step(60);
        Assert.Equal("+1", game.Play.Feedback.earned.Value);
    }
}
