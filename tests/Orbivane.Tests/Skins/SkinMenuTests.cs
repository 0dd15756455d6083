/*
 * Drives the skin menu through real button presses and checks its three effects together: the
 * stored tokens and keys, the active skin, and the highlight on the cards. A first press on a skin
 * that is not owned tries to unlock it, and a press on an owned one selects it. The menu's owned
 * list is filled when a page is refreshed, and random mode draws from that list, so tests that
 * draw by hand open a page first. Other tests cover cloud saves after a purchase, game overs in
 * random mode, start-up with a stored skin and the information panels.
 */
using System.Numerics;
using Orbivane.Platform;
using Orbivane.Skins;
using Orbivane.Tests.Field;
using Orbivane.Tests.Progress;
using Orbivane.Tests.Support;

namespace Orbivane.Tests.Skins;

public sealed class SkinMenuTests
{
    [Fact]
    public void An_unlock_pays_once_writes_the_store_and_asks_for_one_save_and_the_second_press_selects()
    {
        using var dirs = new Dirs();
        using var d = new Device(dirs.A, dirs.Cloud, seedStore: p =>
        {
            p.SetInt("isFirstTime", 1);   // this device has had its restore: saves go straight out
            p.SetInt("tokens", 130);
            p.SetInt("ActiveSkin", 0);
        });
        d.Settle();
        Assert.True(d.Games.IsSignedIn);
        var shop = new SkinShop(d.Host, () => d.Play);
        shop.OpenPage(1);
        Assert.Equal("130", d.Play.Player.tokenCounterShopPage1.Value);
        Assert.Equal(skinMenu.Highlight, shop.ColourOf(0));
        // Start-up and sign-in may have sent saves of their own, so the count is taken here and
        // only the difference is tested.
        int saves = d.Services.SavesSent;

        shop.PressSkin(6); // Firework, 125
        Assert.Equal(5, d.Prefs.GetInt("tokens"));
        Assert.Equal(1, d.Prefs.GetInt("Firework"));
        Assert.Equal(6, d.Prefs.GetInt("ActiveSkin"));
        Assert.Equal(saves + 1, d.Services.SavesSent);
        Assert.Equal("5", d.Play.Player.tokenCounterShopPage1.Value);
        Assert.Equal(skinMenu.Plain, d.Play.Skins.Menu.PreviewOf(6)!.Color);
        // The highlight stays on the skin selected before until the new one is pressed again.
        Assert.Equal(skinMenu.Highlight, shop.ColourOf(0));
        Assert.Equal(skinMenu.Plain, shop.ColourOf(6));

        // The skin is owned now, so this press moves the highlight and neither pays nor asks for a
        // save.
        shop.PressSkin(6);
        Assert.Equal(5, d.Prefs.GetInt("tokens"));
        Assert.Equal(saves + 1, d.Services.SavesSent);
        Assert.Equal(skinMenu.Highlight, shop.ColourOf(6));
        for (int id = 0; id < SkinCatalogue.Count; id++)
            if (id != 6) Assert.Equal(skinMenu.Plain, shop.ColourOf(id));

        // The open page refreshes in the frame of the purchase: the card shows itself owned at once.
        Assert.False(d.Play.Skins.Menu.RequirementLabelOf(6)!.ActiveSelf);

        // The save was requested at the purchase, but the cloud copy is read only after the device
        // has settled.
        d.Settle();
        // The record leaves out Normal, so the skin with id 6 sits at index 5.
        Assert.Equal(1, d.CloudValues()!.Skins[5]);   // Firework is the record's sixth skin
        Assert.Equal(5, d.CloudValues()!.Tokens);
    }

    [Fact]
    public void After_a_game_over_that_earned_tokens_and_an_ad_reward_a_purchase_spends_from_the_true_stored_total()
    {
        // The seed is one token short of 105: 104, plus 1 collected, plus 20 for the ad, gives the
        // 125 that Firework costs.
        using var game = new TestGame(seed: 3, seedStore: p => p.SetInt("tokens", 104));
        game.TapAndStep();
        // Without gravity or speed the rocket stays where it is while the field runs for 30 frames
        // and brings up a group with a token.
        game.Body.GravityScale = 0f;
        game.Body.Velocity = Vector2.Zero;
        game.Step(30);
        var token = game.Groups().SelectMany(g => g.Transform.Children).First(c => c.GameObject.Name == "Token").GameObject;
        // Putting the rocket on the token collects it; the token being destroyed is the sign that
        // this has happened.
        game.PlaceRocket(token.Transform.Position.X, token.Transform.Position.Y);
        Assert.True(game.Host.RunUntil(() => token.IsDestroyed, 5));

        // Far below the field the run ends. The earned token is in the store one step later, and
        // the game-over panel is up after 61 more.
        game.PlaceRocket(0f, -10000f);
        game.Step();
        Assert.Equal(105, game.Prefs.GetInt("tokens"));
        game.Step(61);
        Assert.True(game.Play.Ui.GameOverPanel.ActiveSelf);
        game.Prefs.SetInt("tokens", game.Prefs.GetInt("tokens") + 20); // the rewarded ad's 20 tokens

        var shop = new SkinShop(game.Host, () => game.Play);
        shop.Press(game.Engine.Find("GameOverSkinsButton")!);
        Assert.Equal("125", game.Player.tokenCounterShopPage1.Value);
        Assert.True(shop.Menu.ButtonOf(6)!.Interactable);
        shop.PressSkin(6); // Firework costs exactly the true total; the copy of the scene's start held 104
        Assert.Equal(1, game.Prefs.GetInt("Firework"));
        Assert.Equal(0, game.Prefs.GetInt("tokens"));
        shop.PressSkin(3); // Molten, 50: nothing left to pay with
        Assert.Equal(0, game.Prefs.GetInt("Molten"));
        Assert.Equal(0, game.Prefs.GetInt("tokens"));
    }

    [Fact]
    public void A_purchase_tests_the_stored_count_of_the_moment_so_the_count_never_goes_below_zero()
    {
        using var game = new TestGame(seedStore: p => p.SetInt("tokens", 60));
        var shop = new SkinShop(game.Host, () => game.Play);
        shop.OpenPage(1);
        // At 60 tokens the button is usable, and it is not refreshed when the count drops below.
        // The press therefore gets through to the handler, which has to read the store again.
        Assert.True(shop.Menu.ButtonOf(5)!.Interactable);
        game.Prefs.SetInt("tokens", 30); // a restore lowered the count while the page was open
        shop.PressSkin(5); // Ocean, 50
        Assert.Equal(0, game.Prefs.GetInt("Ocean"));
        Assert.Equal(30, game.Prefs.GetInt("tokens"));
        // The lower count is still good for a cheaper skin: 30 - 20 leaves 10.
        shop.PressSkin(1); // Grim, 20
        Assert.Equal(10, game.Prefs.GetInt("tokens"));
        Assert.Equal(1, game.Prefs.GetInt("Grim"));
    }

    [Fact]
    public void A_negative_stored_count_buys_nothing_and_is_shown_as_it_is()
    {
        using var game = new TestGame(seedStore: p => p.SetInt("tokens", -5));
        var shop = new SkinShop(game.Host, () => game.Play);
        shop.OpenPage(1);
        Assert.Equal("-5", game.Player.tokenCounterShopPage1.Value);
        for (int id = 1; id <= 8; id++) Assert.False(shop.Menu.ButtonOf(id)!.Interactable);
        // Called directly because the disabled button would not pass a press on, and the handler
        // has to refuse by itself.
        shop.Menu.GrimSkin();
        Assert.Equal(-5, game.Prefs.GetInt("tokens"));
        Assert.Equal(0, game.Prefs.GetInt("Grim"));
    }

    public static IEnumerable<object[]> AllSkins() => Enumerable.Range(0, SkinCatalogue.Count).Select(i => new object[] { i });

    [Theory]
    [MemberData(nameof(AllSkins))]
    public void Every_skin_handler_ends_random_mode_when_its_owned_skin_is_pressed(int id)
    {
        var skin = SkinCatalogue.All[id];
        using var game = new TestGame(seedStore: p =>
        {
            p.SetInt("RandomSkin", 1);
            // A key of 1 makes the skin owned, so a single press selects it. Normal has no key and
            // needs none.
            if (skin.KeyName is { } key) p.SetInt(key, 1);
        });
        var shop = new SkinShop(game.Host, () => game.Play);
        shop.OpenAndPress(id);
        Assert.Equal(0, game.Prefs.GetInt("RandomSkin"));
        Assert.Equal(id, game.Prefs.GetInt("ActiveSkin"));
        Assert.Equal(skinMenu.Highlight, shop.ColourOf(id));
    }

    [Fact]
    public void Random_mode_draws_only_owned_skins_each_with_the_same_chance()
    {
        int[] bought = { 1, 5, 20, 27 };
        // Jolly's key of 2 does not count as owned, so it must be missing from the list below. Ids
        // 0, 18, 33 and 34 are in that list without being seeded.
        using var game = new TestGame(seed: 11, seedStore: p => { foreach (var id in bought) p.SetInt(SkinCatalogue.All[id].KeyName!, 1); p.SetInt("Jolly", 2); });
        var shop = new SkinShop(game.Host, () => game.Play);
        shop.OpenPage(1);
        var owned = new[] { 0, 1, 5, 18, 20, 27, 33, 34 };
        // Unlocked is indexed by skin id and holds 1 for an owned skin.
        Assert.Equal(owned, shop.Menu.Unlocked.Select((v, i) => (v, i)).Where(x => x.v == 1).Select(x => x.i));

        const int Draws = 8000;
        var counts = new int[SkinCatalogue.Count];
        for (int n = 0; n < Draws; n++)
        {
            shop.Menu.clickRandomSkin();
            counts[game.Prefs.GetInt("ActiveSkin")]++;
        }
        Assert.Equal(1, game.Prefs.GetInt("RandomSkin"));
        Assert.Equal(skinMenu.Highlight, shop.Menu.unlockRandom.GetComponent<Image>()!.Color);
        double expected = Draws / (double)owned.Length;
        // Eight skins share 8000 draws, so 1000 are expected for each; a skin drawn 1100 times
        // would add 100 * 100 / 1000 = 10. With seven degrees of freedom, even draws exceed 24.3
        // about once in a thousand times, and the fixed seed makes the result repeatable.
        double chi2 = owned.Sum(id => (counts[id] - expected) * (counts[id] - expected) / expected);
        Assert.True(chi2 < 24.3, $"draws far from even (chi² {chi2:F1} over 7 degrees): {string.Join(", ", owned.Select(id => $"{id}:{counts[id]}"))}");
        // The sum over the owned ids reaches the full number of draws only if no other skin was
        // ever drawn.
        Assert.Equal(Draws, owned.Sum(id => counts[id]));
    }

    [Fact]
    public void In_random_mode_each_game_over_draws_an_owned_skin_that_the_next_run_wears()
    {
        using var game = new TestGame(seed: 5, seedStore: p => { p.SetInt("RandomSkin", 1); p.SetInt("Ocean", 1); });
        var art = game.Game.Content.Skins;
        var worn = new HashSet<int>();
        for (int run = 0; run < 12; run++)
        {
            game.PlaceRocket(0f, -10000f);
            // One step to end the run and 61 until the game over is complete, by which time the
            // new skin has been drawn.
            game.Step(62);
            Assert.True(game.Log.Contains("clickRandomSkin wird ausgeführt"));
            Assert.True(game.Log.Contains("RandomSkin ist: 1"));
            int drawn = game.Prefs.GetInt("ActiveSkin");
            // Ocean by its key, and the four skins that are owned on an empty store.
            Assert.Contains(drawn, new[] { 0, 5, 18, 33, 34 });
            game.Manager.Restart();
            game.Step(2);
            // Skin 18 has several looks, so the sprite may be any of those listed for the drawn
            // id.
            Assert.Contains(game.Rocket.GetComponent<SpriteRenderer>()!.Sprite, art.Of(drawn));
            worn.Add(drawn);
        }
        // Twelve even draws from five skins give fewer than three different ones about once in
        // 6000 tries.
        Assert.True(worn.Count >= 3, "the draws never changed the skin");
    }

    [Fact]
    public void Random_mode_off_leaves_the_active_skin_at_the_game_over()
    {
        using var game = new TestGame(seedStore: p => p.SetInt("ActiveSkin", 33));
        game.PlaceRocket(0f, -10000f);
        game.Step(62);
        Assert.True(game.Log.Contains("RandomSkin ist: 0"));
        Assert.False(game.Log.Contains("clickRandomSkin wird ausgeführt"));
        Assert.Equal(33, game.Prefs.GetInt("ActiveSkin"));
    }

    [Theory]
    [InlineData(5, 1, 0, 5)]       // an owned active skin is highlighted again
    [InlineData(5, 0, 0, -1)]      // not owned (a restore cleared it): nothing bought, nothing highlighted
    [InlineData(24, 0, 0, -1)]     // a level skin in reach is not unlocked either
    [InlineData(33, null, 1, -1)]  // random mode: no highlight
    [InlineData(35, null, 0, -1)]  // no such skin
    [InlineData(-1, null, 0, -1)]
    public void Start_up_re_selects_only_an_owned_active_skin_and_never_buys(int active, int? key, int random, int highlighted)
    {
        using var game = new TestGame(seedStore: p =>
        {
            p.SetInt("ActiveSkin", active);
            p.SetInt("RandomSkin", random);
            // 900 tokens and level 40 would cover any price or level in the catalogue, so a
            // start-up that bought something would show in the checks below.
            p.SetInt("tokens", 900);
            p.SetInt("level", 40);
            // The cases with ids 35 and -1 pass a null key, which also keeps them from indexing
            // the catalogue out of range.
            if (key is { } k) p.SetInt(SkinCatalogue.All[active].KeyName!, k);
        });
        game.Step();
        var shop = new SkinShop(game.Host, () => game.Play);
        for (int id = 0; id < SkinCatalogue.Count; id++)
            Assert.Equal(id == highlighted ? skinMenu.Highlight : skinMenu.Plain, shop.ColourOf(id));
        Assert.Equal(900, game.Prefs.GetInt("tokens"));
        Assert.Equal(active == 5 ? key ?? 0 : 0, game.Prefs.GetInt("Ocean"));
        Assert.Equal(0, game.Prefs.GetInt("Gold"));
        // The stored id stays as it was, even when it names no skin or one that is not owned.
        Assert.Equal(active, game.Prefs.GetInt("ActiveSkin"));
    }

    [Fact]
    public void The_information_panels_of_the_four_skins_no_click_unlocks_open_and_close()
    {
        using var game = new TestGame();
        var shop = new SkinShop(game.Host, () => game.Play);
        var ui = game.Play.Skins;
        // The order must match InfoButtons, InfoPanels and InfoCloseButtons, which are read with
        // the same index.
        int[] ids = { SkinCatalogue.StarshipId, SkinCatalogue.NightcrowId, 33, 34 };
        for (int i = 0; i < ids.Length; i++)
        {
            shop.OpenPage(SkinPages.PageOf(ids[i]));
            shop.Press(ui.InfoButtons[i]);
            Assert.True(ui.InfoPanels[i].ActiveSelf);
            // Opening the panel must not select the skin it describes.
            Assert.Equal(0, game.Prefs.GetInt("ActiveSkin"));
            shop.Press(ui.InfoCloseButtons[i]);
            Assert.False(ui.InfoPanels[i].ActiveSelf);
        }
    }
}
