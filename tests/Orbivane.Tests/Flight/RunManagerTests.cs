/*
 * Checks the rules around a run: score, best score, milestones, the ways a run ends, tokens,
 * restart, scene changes, panels and mute. Many tests place the rocket by hand before any tap; it
 * is kinematic then, so its height is exact when the next frame computes the score. Others tap
 * once and let the rocket fall out of the view. Stored values are seeded before the game starts,
 * and what a run writes is read back from Prefs.
 */
using System.Numerics;
using Orbivane.Core;
using Orbivane.Platform;
using Orbivane.Tests.Support;

namespace Orbivane.Tests.Flight;

public sealed class RunManagerTests
{
    /// <summary>
    /// The fraction is dropped first and the whole number then halved, both toward zero: 245.9
    /// becomes 245 and then 122. Below zero, -3.5 becomes -3 and then -1, where rounding down would
    /// give -2.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1.99f, 0)]
    [InlineData(2f, 1)]
    [InlineData(3.5f, 1)]
    [InlineData(5.9f, 2)]
    [InlineData(59.9f, 29)]
    [InlineData(60f, 30)]
    [InlineData(61.9f, 30)]
    [InlineData(245.9f, 122)]
    [InlineData(-1.5f, 0)]
    [InlineData(-3.5f, -1)]
    public void Score_is_the_whole_height_halved_toward_zero(float height, int score)
    {
        // The rule is checked alone and then through the game, so a failure shows whether the rule
        // or its use is wrong.
        Assert.Equal(score, ScoreRule.FromHeight(height));

        using var game = new TestGame();
        game.PlaceRocket(0f, height);
        game.Step();
        Assert.Equal(score, game.Manager.CurrentScore);
        Assert.Equal(score.ToString(), game.Manager.currentScoreText.Value);
    }

    [Theory]
    [InlineData(30, 61f, 30)]  // equal to the best: not rewritten
    [InlineData(30, 62f, 31)]  // one more: rewritten in that frame
    [InlineData(0, 10f, 5)]
    public void Best_score_is_raised_only_when_beaten(int storedBest, float height, int expectedBest)
    {
        using var game = new TestGame(seedStore: p => p.SetInt("BestScore", storedBest));
        // The first frame, still at the start height, must show the stored best unchanged.
        game.Step();
        Assert.Equal(storedBest.ToString(), game.Manager.bestScoreText.Value);
        game.PlaceRocket(0f, height);
        game.Step();
        Assert.Equal(expectedBest, game.Prefs.GetInt("BestScore"));
        Assert.Equal(expectedBest.ToString(), game.Manager.bestScoreText.Value);
    }

    /// <summary>
    /// Panels belong to exact scores: 121 gives 60 and panel 1, 1081 gives 540 and panel 9, while
    /// 1085 gives 542 and shows none.
    /// </summary>
    [Theory]
    [InlineData(59.9f, -1)]
    [InlineData(60f, 0)]
    [InlineData(121f, 1)]
    [InlineData(240f, 2)]
    [InlineData(1081f, 9)]
    [InlineData(1085f, -1)]
    public void A_milestone_panel_shows_at_exactly_its_score(float height, int panel)
    {
        using var game = new TestGame();
        game.PlaceRocket(0f, height);
        game.Step();
        // Collects the indexes of the visible panels, so a second panel showing by mistake also
        // fails.
        var shown = game.Play.Ui.Milestones.Select((m, i) => (m, i)).Where(p => p.m.ActiveSelf).Select(p => p.i).ToArray();
        Assert.Equal(panel < 0 ? Array.Empty<int>() : new[] { panel }, shown);

        // Moving on never hides it.
        game.PlaceRocket(0f, height + 10f);
        // Ten units higher is five points more, so the score no longer matches the panel and it
        // must stay up regardless.
        game.Step();
        if (panel >= 0) Assert.True(game.Play.Ui.Milestones[panel].ActiveSelf);
    }

    [Fact]
    public void Falling_out_of_the_view_ends_the_run_once_and_the_panel_follows_a_real_second_later_in_slow_motion()
    {
        using var game = new TestGame();
        game.TapAndStep();
        // One tap is enough: gravity brings the rocket back down and below the view well within
        // 600 frames.
        Assert.True(game.Host.RunUntil(() => !game.Rocket.ActiveSelf, 600));
        long endFrame = game.Engine.Time.FrameCount;
        Assert.True(game.Manager.IsGameOver);
        Assert.Equal(1, game.Engine.Audio.PlayCount("dead"));
        // Slow motion must not begin yet; it starts together with the panel.
        Assert.Equal(1f, game.Engine.Time.TimeScale);
        Assert.False(game.Play.Ui.GameOverPanel.ActiveSelf);

        game.Step(59);
        Assert.False(game.Play.Ui.GameOverPanel.ActiveSelf);
        // The 60th frame after the end completes the real second, and the frame before it must
        // still be without the panel.
        game.Step(1);
        Assert.Equal(60, game.Engine.Time.FrameCount - endFrame);
        Assert.True(game.Play.Ui.GameOverPanel.ActiveSelf);
        Assert.Equal(0.08f, game.Engine.Time.TimeScale);
        Assert.Equal(Color.White, game.Manager.currentScoreText.Color);
        Assert.Equal(Color.White, game.Manager.BestText.Color);
        Assert.True(game.Log.Contains("RandomSkin ist: 0"));

        // Five more seconds make sure that the sound and the ending do not repeat while the rocket
        // stays below the view.
        game.Step(300);
        Assert.Equal(1, game.Engine.Audio.PlayCount("dead"));
        Assert.Equal(0.08f, game.Engine.Time.TimeScale);
    }

    [Fact]
    public void A_rocket_exactly_at_the_bottom_edge_flies_on_and_one_just_below_ends_the_run()
    {
        using var game = new TestGame();
        game.Step();
        // The bottom edge lies half a view height under the camera. The waiting rocket does not
        // fall, so it stays exactly where it is placed, and the 0.001 decides.
        float edge = game.CameraPosition.Y - DisplayManager.DISPLAY_HEIGHT / 2f;
        game.PlaceRocket(0f, edge);
        game.Step();
        Assert.True(game.Rocket.ActiveSelf);
        game.PlaceRocket(0f, edge - 0.001f);
        game.Step();
        Assert.False(game.Rocket.ActiveSelf);
    }

    [Fact]
    public void A_collision_with_an_obstacle_ends_the_run_once()
    {
        using var game = new TestGame();
        var obstacle = game.Engine.CreateObject("Rock");
        // The tag marks the object as deadly, and the collider lets the rocket touch it.
        obstacle.Tag = "Obstacle";
        obstacle.Transform.Position = new Vector3(0f, 3f, 0f);
        obstacle.AddComponent<CircleCollider2D>().Radius = 0.8f;

        game.TapAndStep();
        Assert.True(game.Host.RunUntil(() => !game.Rocket.ActiveSelf, 120));
        // The rocket came from below and must have stopped short of the obstacle's centre.
        Assert.True(game.RocketPosition.Y < 3f);
        Assert.True(game.Manager.IsGameOver);
        // Two seconds cover the one-second delay of the panel and would reveal a second death
        // sound.
        game.Step(120);
        Assert.Equal(1, game.Engine.Audio.PlayCount("dead"));
        Assert.True(game.Play.Ui.GameOverPanel.ActiveSelf);
    }

    [Fact]
    public void A_token_counts_at_once_and_reaches_the_store_at_the_game_over_on_top_of_what_was_stored_meanwhile()
    {
        using var game = new TestGame(seedStore: p => p.SetInt("tokens", 10));
        // Placed straight above the start, in the path of a launch with heading 0.
        var pickup = TokenPickup.Place(game.Engine, new Vector3(0f, 2f, 0f));

        game.TapAndStep();
        Assert.True(game.Host.RunUntil(() => pickup.IsDestroyed, 60));
        Assert.Equal(11, game.Player.finalTokens);
        Assert.Equal("11", game.Player.liveTokenCounter.Value);
        // During the run the token is only in the player's count; the store still has 10.
        Assert.Equal(10, game.Prefs.GetInt("tokens"));
        Assert.Equal(1, game.Engine.Audio.PlayCount("token"));

        // A purchase (or an ad reward, or a restore) lands while the run is on.
        game.Prefs.SetInt("tokens", 4);
        Assert.True(game.Host.RunUntil(() => game.Manager.IsGameOver, 600));
        // The one token of this run is added to what the store holds now: 4 + 1 = 5. Writing the
        // player's 11 would undo the purchase.
        Assert.Equal(5, game.Prefs.GetInt("tokens"));
        foreach (var label in new[] { game.Player.tokenCounterStartScreen, game.Player.tokenCounterGameOverScreen, game.Player.tokenCounterShopPage1,
                     game.Player.tokenCounterShopPage4, game.Player.liveTokenCounter })
            Assert.Equal("5", label.Value);
    }

    [Theory]
    [InlineData(0, 0, false)] // every run so far scored 0: lastScore keeps its text
    [InlineData(10, 3, true)]
    public void Game_over_shows_the_last_score_unless_the_best_is_still_0(int storedBest, float height, bool shown)
    {
        using var game = new TestGame(seedStore: p => p.SetInt("BestScore", storedBest));
        // A marker text, so that a label left alone can be told from one set to 0.
        game.Manager.lastScore.Value = "-";
        // Doubled because the score is half the height: 3 becomes 6 units and scores 3.
        game.PlaceRocket(0f, height * 2f);
        game.Step();
        game.Manager.GameOver();
        Assert.Equal(shown ? ((int)height).ToString() : "-", game.Manager.lastScore.Value);
    }

    [Fact]
    public void Restart_loads_a_fresh_run_at_time_scale_1()
    {
        using var game = new TestGame();
        var first = game.Play;
        game.TapAndStep();
        game.Host.RunUntil(() => game.Play.Ui.GameOverPanel.ActiveSelf, 900);
        // Confirms that slow motion is on, otherwise the later check for scale 1 would prove
        // nothing.
        Assert.Equal(0.08f, game.Engine.Time.TimeScale);

        game.Click(game.Play.Ui.RestartButton);
        Assert.NotSame(first, game.Play);
        Assert.True(first.Rocket.IsDestroyed);
        game.Step();
        Assert.Equal(1f, game.Engine.Time.TimeScale);
        Assert.True(game.Player.isWaiting);
        Assert.Equal(0, game.Manager.CurrentScore);
        Assert.False(game.Play.Ui.GameOverPanel.ActiveSelf);
        // The first load and the restart.
        Assert.Equal(2, game.Engine.Scenes.LoadCount);
    }

    [Fact]
    public void Scene_steps_go_to_the_next_build_index_and_an_index_with_no_scene_is_refused()
    {
        using var game = new TestGame();
        game.Manager.oneFor();
        game.Manager.oneBack();
        // Both requests are made before this frame and lead to one load: the count goes from 1 to
        // 2, with the scene after Play active.
        game.Step();
        Assert.Equal(Scenes.BuildOrder.Play + 1, game.Engine.Scenes.ActiveBuildIndex);
        Assert.Equal(2, game.Engine.Scenes.LoadCount);
        // The refusal comes back at once as false, and the extra frame below shows that no load
        // was left pending.
        Assert.False(game.Engine.Scenes.LoadScene(game.Engine.Scenes.ActiveBuildIndex + 1));
        game.Step();
        Assert.Equal(Scenes.BuildOrder.Play + 1, game.Engine.Scenes.ActiveBuildIndex);
        Assert.Single(game.Log.Recent, l => l.StartsWith("Scene load refused: there is no scene with build index 3"));
    }

    [Fact]
    public void Panel_operations_show_and_hide_their_panels_and_one_skin_page_at_a_time()
    {
        using var game = new TestGame();
        var ui = game.Play.Ui;
        game.Click(ui.SkinsButton);
        // Compares all four pages at once, so a page left open beside the right one fails.
        Assert.Equal(new[] { true, false, false, false }, ui.SkinPages.Select(p => p.ActiveSelf));
        game.Manager.OpenSkinMenu3();
        Assert.Equal(new[] { false, false, true, false }, ui.SkinPages.Select(p => p.ActiveSelf));
        game.Manager.CloseSkinMenu();
        Assert.All(ui.SkinPages, p => Assert.False(p.ActiveSelf));
        game.Click(ui.SettingsButton);
        Assert.True(ui.SettingsPanel.ActiveSelf);
        game.Manager.CloseSettingsPanel();
        Assert.False(ui.SettingsPanel.ActiveSelf);
        // The button presses above were UI presses and must not have started the run.
        Assert.True(game.Player.isWaiting);
    }

    [Fact]
    public void Mute_silences_at_the_first_press_counts_presses_and_unmute_restores()
    {
        using var game = new TestGame();
        game.Manager.muteSounds();
        Assert.Equal(0f, game.Engine.Audio.ListenerVolume);
        game.Manager.muteSounds();
        // The second press changes nothing audible but is still counted, and one unmute clears the
        // count however high it is.
        Assert.Equal(2, game.Prefs.GetInt("muteCount"));
        game.Manager.unmuteSounds();
        Assert.Equal(1f, game.Engine.Audio.ListenerVolume);
        Assert.Equal(0, game.Prefs.GetInt("muteCount"));
    }
}
