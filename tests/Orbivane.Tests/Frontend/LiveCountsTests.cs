/*
 * Compares labels with the store right after the events that change a count. Each test brings a
 * headless game or device to such an event and calls AssertCountsAreStored before taking another
 * step, since an extra step would let a label that refreshes a frame late pass. Fixed figures are
 * asserted beside it, because the helper alone would also pass if neither the store nor the labels
 * had changed.
 */
using System.Numerics;
using Orbivane.Platform;
using Orbivane.Progress;
using Orbivane.Scenes;
using Orbivane.Tests.Progress;
using Orbivane.Tests.Support;

namespace Orbivane.Tests.Frontend;

/// <summary>
/// Every count on the screens is the stored value in the frame it changes: after the ad's reward, a
/// purchase, a cloud restore and a game over, the HUD, start-screen, game-over and skin-page labels of
/// tokens, best score and level read what the store holds.
/// </summary>
public sealed class LiveCountsTests
{
    /// <summary>Each label that shows a stored count, with the count it must show.</summary>
    static void AssertCountsAreStored(HeadlessGame game, string when)
    {
        // The expected values are read from the store at the moment of the call, so the check can
        // be repeated in any frame, before or after a change.
        var play = game.Play;
        var prefs = game.Prefs;
        string tokens = StoredRecord.Tokens.Get(prefs, 0).ToString();
        string best = StoredRecord.BestScore.Get(prefs, 0).ToString();
        string level = StoredRecord.Level.Get(prefs, 0).ToString();
        var p = play.Player;
        // Labels on hidden screens count too: only their text is read, not whether they are
        // active, so a panel must already be right when it opens.
        var labels = new (string name, Text label, string value)[]
        {
            ("HUD tokens", p.liveTokenCounter, tokens),
            ("start tokens", p.tokenCounterStartScreen, tokens),
            ("game-over tokens", p.tokenCounterGameOverScreen, tokens),
            ("page 1 tokens", p.tokenCounterShopPage1, tokens),
            ("page 3 tokens", p.tokenCounterShopPage3, tokens),
            ("HUD best", play.Manager.bestScoreText, best),
            ("HUD level", play.Progress.LevelText, level),
            ("start level", play.Progress.LevelText2, level),
            ("game-over level", play.Progress.LvlAfterGame, level),
        };
        foreach (var (name, label, value) in labels) Assert.True(value == label.Value, $"{when}: {name} shows {label.Value}, the store holds {value}");
    }

    [Fact]
    public void A_restore_on_a_fresh_device_shows_the_restored_counts_in_the_frame_it_lands()
    {
        using var dirs = new Dirs();
        // The first two fields are the best score, 245, and the tokens, 130, as the checks at the
        // end show.
        dirs.SeedCloud("245|130|1|1|0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|1|1|7|0.5|2.66002");
        using var d = new Device(dirs.A, dirs.Cloud, latency: 0.150);
        // The latency puts the restore some frames in, so the labels are also checked while the
        // store is still unrestored. The loop ends in the frame the restore lands; if none comes
        // in 600 frames, the count below fails.
        for (int i = 0; i < 600 && d.Services.Restores == 0; i++)
        {
            d.Step();
            AssertCountsAreStored(d, $"frame {i + 1}");
        }
        Assert.Equal(1, d.Services.Restores);
        Assert.Equal(130, d.Prefs.GetInt("tokens"));
        Assert.Equal("130", d.Play.Player.tokenCounterStartScreen.Value);
        Assert.Equal("245", d.Play.Manager.bestScoreText.Value);
    }

    [Fact]
    public void The_ads_reward_shows_on_the_HUD_and_the_game_over_panel_in_the_frame_it_lands()
    {
        using var game = new TestGame(seedStore: p => p.SetInt("tokens", 130));
        game.Step();
        // Dropping the rocket far below the field ends the run in the next step.
        game.Rocket.Transform.Position = new Vector3(0f, -10000f, 0f);
        game.Step();
        Assert.True(game.Host.RunUntil(() => game.Play.Ui.GameOverPanel.ActiveSelf, 90));
        game.Step(60);
        game.Click(game.Play.Frontend.ShowAdButton);
        // The close button is not there at once: 360 steps let the ad run until it can be closed.
        game.Step(6 * 60);
        var close = game.Game.App.AdOverlay.closeButton;
        Assert.True(close.ActiveInHierarchy);
        game.Host.Click(close);
        // Steps one frame at a time and stops as soon as the tokens change, so the labels are read
        // in the reward's own frame. The reward is 20: 130 becomes 150.
        for (int i = 0; i < 60 && game.Prefs.GetInt("tokens") == 130; i++) game.Step();
        Assert.Equal(150, game.Prefs.GetInt("tokens"));
        AssertCountsAreStored(game, "the reward's frame");
        Assert.Equal("150", game.Player.liveTokenCounter.Value);
    }

    [Fact]
    public void A_purchase_shows_the_count_left_everywhere_and_the_card_as_owned_in_the_same_frame()
    {
        // Exactly the price of the card, so the purchase must be allowed at equality and leave 0.
        using var game = new TestGame(seedStore: p => p.SetInt("tokens", 20));
        game.Step(2);
        game.Click(game.Play.Ui.SkinsButton);
        var menu = game.Play.Skins.Menu;
        game.Click(menu.ButtonOf(1)!.GameObject); // Grim, 20 tokens
        Assert.Equal(1, game.Prefs.GetInt("Grim"));
        Assert.Equal(0, game.Prefs.GetInt("tokens"));
        AssertCountsAreStored(game, "the purchase's frame");
        Assert.False(menu.RequirementLabelOf(1)!.ActiveSelf, "the bought card still shows its price");
        Assert.Equal(Orbivane.Skins.skinMenu.Plain, menu.PreviewOf(1)!.Color);
    }

    [Fact]
    public void A_game_over_shows_the_stored_counts_on_every_screen()
    {
        using var dirs = new Dirs();
        using var d = new Device(dirs.A, dirs.Cloud, seedStore: p => { p.SetInt("tokens", 40); p.SetInt("BestScore", 3); });
        d.Settle();
        // Without this a label that the game over never writes could still match, holding the
        // count it got at the start.
        d.Play.Player.tokenCounterStartScreen.Value = "stale";
        d.GameOverWithScore(80);
        AssertCountsAreStored(d, "the game over's frame");
        Assert.Equal("80", d.Play.Manager.bestScoreText.Value);
        // Figures on the game-over panel count up over several frames, but the labels checked here
        // must hold the stored value in each of them.
        for (int i = 0; i < 90; i++)
        {
            d.Step();
            AssertCountsAreStored(d, $"frame {i + 1} after the game over");
        }
    }
}
