/*
 * Runs the play scene and reads back what its objects show after a state changes. The palette test
 * compares sprites by reference, the replay test builds its own engine so that it can set IsReplay
 * before the scene starts, and the skin test buys a card and reads the labels on two menu pages.
 * Changes made through options or menu calls are followed by a step before the screen is read.
 */
using Orbivane.Platform;
using Orbivane.Scenes;
using Orbivane.Tests.Support;

namespace Orbivane.Tests.Frontend;

/// <summary>What the screens look like as options and states change: the coins follow the palette the field's tokens use.</summary>
public sealed class ScreenLooksTests
{
    [Fact]
    public void Every_coin_on_the_screens_turns_to_the_safe_token_with_the_colour_blind_palette_and_back()
    {
        using var game = new TestGame();
        game.Step(2);
        var hudCoin = game.Engine.Find("TokenIcon")!.GetComponent<Image>()!;
        var coin = game.Game.Content.Sprites.Coin;
        // Assert.Same compares this sprite with the ones on screen, so ColourSafeToken must return
        // the same object for the same radius each time.
        var safe = game.Game.Content.Field.ColourSafeToken(FieldTemplates.TokenRadius);
        Assert.Same(coin, hudCoin.Sprite);
        game.Game.App.Options.SetColourBlindPalette(true);
        game.Step();
        // Images with either sprite are collected, so a coin that failed to change lands in the
        // list and fails the check below; looking for the safe sprite alone would miss it.
        var icons = game.Engine.Objects.Where(o => !o.IsDestroyed && !o.IsTemplate && o.GetComponent<Image>() is { } i && (ReferenceEquals(i.Sprite, coin) || ReferenceEquals(i.Sprite, safe))).ToList();
        Assert.True(icons.Count > 10, $"{icons.Count} coins");
        Assert.All(icons, o => Assert.Same(safe, o.GetComponent<Image>()!.Sprite));
        game.Game.App.Options.SetColourBlindPalette(false);
        game.Step();
        Assert.Same(coin, hudCoin.Sprite);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_replay_wears_its_badge_and_a_ghost_of_the_pause_button_with_the_same_objects_as_the_live_game(bool replay)
    {
        using var dir = new TempDir();
        using var log = Log.Quiet();
        using var prefs = PlayerPrefs.Open(dir.Path, log);
        using var engine = new Engine(new EngineOptions { Seed = 1, Log = log, Prefs = prefs });
        var game = new Orbivane.Game(engine) { IsReplay = replay };
        game.Start(BuildOrder.Play);
        var host = new HeadlessHost(engine);
        host.Tap();
        // The pause button stays hidden until the first tap, so the run has to begin before it can
        // be examined.
        host.Run(5);
        var badge = engine.Find("ReplayBadge");
        // A live game passes whether the badge is missing or merely inactive.
        Assert.Equal(replay, badge is not null && badge.ActiveInHierarchy);
        var pause = game.Play!.Ui.PauseButton;
        Assert.True(pause.ActiveSelf);
        // The ghost is an active button with zero alpha: deactivating it instead would stop it
        // taking the press below.
        Assert.Equal(replay ? 0f : 1f, pause.GetComponent<Image>()!.Color.A);
        // The ghost still takes the press the recording holds.
        host.Click(pause);
        host.Step();
        Assert.True(game.Play.Ui.PausePanel.ActiveSelf);
    }

    [Fact]
    public void Skin_cards_say_selected_owned_or_what_unlocks_them_and_the_seasonal_page_shows_the_count()
    {
        // Twenty tokens are exactly Grim's price, so the purchase below succeeds with nothing to
        // spare.
        using var game = new TestGame(seedStore: p => { p.SetInt("tokens", 20); p.SetInt("xmasTokens", 7); });
        game.Step(2);
        game.Click(game.Play.Ui.SkinsButton);
        var menuObj = game.Play.Skins.Menu.GameObject;
        var states = menuObj.GetComponent<Orbivane.Skins.SkinCardStates>()!;
        Text State(int id) => states.states[id]!;
        Assert.Equal("Selected", State(0).Value);
        // A card shows one of two labels: its state when owned, or its requirement when not.
        // Buying swaps them.
        Assert.False(State(1).GameObject.ActiveSelf);
        Assert.True(game.Play.Skins.Menu.RequirementLabelOf(1)!.ActiveSelf);

        game.Click(game.Play.Skins.Menu.ButtonOf(1)!.GameObject); // buys Grim
        Assert.True(State(1).GameObject.ActiveSelf);
        Assert.Equal("Selected", State(1).Value); // the purchase makes it the active skin
        Assert.Equal("Owned", State(0).Value);
        Assert.False(game.Play.Skins.Menu.RequirementLabelOf(1)!.ActiveSelf);

        game.Manager.OpenSkinMenu3();
        game.Step();
        Assert.Equal("7", states.seasonalCount!.Value);
        // The label gives the full requirement of 40, not the 33 still missing with 7 in hand.
        Assert.Equal("40 seasonal", game.Play.Skins.Menu.RequirementLabelOf(26)!.GetComponent<Text>()!.Value);
        Assert.Equal("Rate the game", game.Play.Skins.Menu.RequirementLabelOf(19)!.GetComponent<Text>()!.Value);
        Assert.Equal("Owned", State(18).Value); // Nightcrow: every pilot's
    }
}
