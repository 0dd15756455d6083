/*
 * Checks the skin catalogue against a table written out by hand, then uses the same table to
 * generate store contents for the menu. Each generated case seeds tokens, seasonal tokens, level
 * and the skin's key, opens the skin's page, and compares the button and the store before and
 * after one press. The expected results rest on three rules: a key of 1 means owned, an absent key
 * means owned for the kind Owned alone among the skins with a key, and another stored value means
 * not owned. A new skin needs a row in the table, since the cases come from there.
 */
using Orbivane.Platform;
using Orbivane.Skins;
using Orbivane.Tests.Support;

namespace Orbivane.Tests.Skins;

/// <summary>How every skin is owned and when its button is usable, through the real menu on a fresh store.</summary>
public sealed class SkinRulesTests
{
    /// <summary>
    /// The catalogue as the game's rules give it: id, the name and the requirement text its card shows, key, kind,
    /// requirement, usable from, in the cloud record.
    /// </summary>
    public static readonly (int id, string name, string shows, string? key, SkinKind kind, int requirement, int usableFrom, bool cloud)[] Expected =
    {
        (0, "Normal", "", null, SkinKind.Free, 0, 0, false),
        (1, "Grim", "20", "Grim", SkinKind.Tokens, 20, 10, true), (2, "Jolly", "20", "Jolly", SkinKind.Tokens, 20, 10, true),
        (3, "Molten", "50", "Molten", SkinKind.Tokens, 50, 50, true), (4, "Mushroom", "50", "Mushroom", SkinKind.Tokens, 50, 50, true),
        (5, "Ocean", "50", "Ocean", SkinKind.Tokens, 50, 50, true),
        (6, "Firework", "125", "Firework", SkinKind.Tokens, 125, 125, true), (7, "Corrupt", "125", "Corrupt", SkinKind.Tokens, 125, 125, true),
        (8, "Smolder", "125", "Smolder", SkinKind.Tokens, 125, 125, true), (9, "RedEye", "125", "RedEye", SkinKind.Tokens, 125, 125, true),
        (10, "Erdl", "125", "Erdl", SkinKind.Tokens, 125, 125, true), (11, "Nuclear", "125", "Nuclear", SkinKind.Tokens, 125, 125, true),
        (12, "Shuttle", "250", "Shuttle", SkinKind.Tokens, 250, 250, true), (13, "Vicious", "250", "Vicious", SkinKind.Tokens, 250, 250, true),
        (14, "Emerald", "250", "Emerald", SkinKind.Tokens, 250, 250, true), (15, "Nova", "250", "Nova", SkinKind.Tokens, 250, 250, true),
        (16, "Synth", "500", "Synth", SkinKind.Tokens, 500, 500, true), (17, "Spectre", "500", "Spectre", SkinKind.Tokens, 500, 500, true),
        (18, "Nightcrow", "", "Nightcrow", SkinKind.Owned, 0, 0, true), (19, "Starship", "Rate the game", "Starship", SkinKind.Granted, 0, 0, true),
        (20, "Antimatter", "Level 30", "Antimatter", SkinKind.Level, 30, 30, false), (21, "Cactus", "125", "Cactus", SkinKind.Tokens, 125, 125, false),
        (22, "Californium", "Level 20", "Californium", SkinKind.Level, 20, 20, false), (23, "Diamond", "Level 15", "Diamond", SkinKind.Level, 15, 15, false),
        (24, "Gold", "Level 10", "Gold", SkinKind.Level, 10, 10, false), (25, "Oganesson", "Level 25", "Oganesson", SkinKind.Level, 25, 25, false),
        (26, "Xmas", "40 seasonal", "xmas", SkinKind.Seasonal, 40, 40, false),
        (27, "OrangePop", "125", "OrangePop", SkinKind.Tokens, 125, 125, false), (28, "Water", "125", "Water", SkinKind.Tokens, 125, 125, false),
        (29, "Fire", "125", "Fire", SkinKind.Tokens, 125, 125, false),
        (30, "KiwiPop", "250", "KiwiPop", SkinKind.Tokens, 250, 250, false), (31, "Glass", "250", "Glass", SkinKind.Tokens, 250, 250, false),
        (32, "Maoi", "500", "Maoi", SkinKind.Tokens, 500, 500, false),
        (33, "BerryPop", "", "BerryPop", SkinKind.Owned, 0, 0, false), (34, "Blade", "", "Blade", SkinKind.Owned, 0, 0, false),
    };

    [Fact]
    public void The_catalogue_holds_the_35_skins_in_id_order_with_their_keys_and_rules()
    {
        Assert.Equal(35, SkinCatalogue.All.Count);
        foreach (var (id, name, shows, key, kind, requirement, usableFrom, cloud) in Expected)
        {
            var skin = SkinCatalogue.All[id];
            // Compared as one tuple, so a failure prints the whole entry and not just the field
            // that differs.
            Assert.Equal((id, name, shows, key, kind, requirement, usableFrom, cloud),
                (skin.Id, skin.Name, skin.RequirementText, skin.KeyName, skin.Kind, skin.Requirement, skin.UsableFrom, skin.InCloudRecord));
            // Only token skins cost anything; an owned skin is never unlocked again; only the menu's kinds have a
            // requirement to meet; on an empty store only Normal is usable.
            Assert.Equal(kind == SkinKind.Tokens ? requirement : 0, skin.Price);
            // Owned wins over everything else: even with each count at its highest there is
            // nothing left to unlock.
            Assert.False(skin.CanUnlock(owned: true, int.MaxValue, int.MaxValue, int.MaxValue), name);
            Assert.Equal(skin.MenuUnlocks, skin.RequirementMet(int.MaxValue, int.MaxValue, int.MaxValue));
            Assert.Equal(kind == SkinKind.Free, skin.IsUsable(owned: false, 0, 0, 0));
        }
        // The order is compared too, because the cloud record is read by position: Firework, for
        // instance, is its sixth skin.
        Assert.Equal(Expected.Where(e => e.cloud).Select(e => e.key), SkinCatalogue.RecordSkins.Select(k => k.key.Name));
    }

    [Fact]
    public void Every_skin_is_on_one_of_the_four_pages_and_an_id_of_no_skin_on_none()
    {
        var listed = Enumerable.Range(1, Orbivane.Skins.SkinPages.PageCount).SelectMany(Orbivane.Skins.SkinPages.Skins).ToList();
        // Sorted, the pages together must give each id exactly once, so a skin that is missing or
        // listed on two pages fails here.
        Assert.Equal(Enumerable.Range(0, SkinCatalogue.Count), listed.Order());
        foreach (var id in listed) Assert.Contains(id, Orbivane.Skins.SkinPages.Skins(Orbivane.Skins.SkinPages.PageOf(id)));
        // The two ids just outside the range, one at each end.
        foreach (var id in new[] { -1, SkinCatalogue.Count })
        {
            var e = Assert.Throws<ArgumentOutOfRangeException>(() => Orbivane.Skins.SkinPages.PageOf(id));
            // Only the start is compared, since the exception can append the parameter's name to
            // its message.
            Assert.StartsWith("no skin has this id", e.Message);
        }
    }

    [Fact]
    public void Every_card_shows_its_skins_name_and_requirement()
    {
        using var game = new TestGame();
        var shop = new SkinShop(game.Host, () => game.Play);
        foreach (var (id, name, shows, _, _, _, _, _) in Expected)
        {
            var card = shop.Menu.ButtonOf(id)!.GameObject;
            // The label is found by its object name, the skin's name followed by " Name", so
            // renaming a skin changes both the lookup and the expected text.
            Assert.Equal(name, SkinShop.Child(card, name + " Name").GetComponent<Text>()!.Value);
            var requirement = shop.Menu.RequirementLabelOf(id);
            // Normal needs nothing and has no requirement line; every other card has one, empty for the skins everyone owns.
            if (id == 0) Assert.Null(requirement);
            else Assert.Equal(shows, requirement!.GetComponent<Text>()!.Value);
        }
    }

    /// <summary>
    /// One case per skin and store: what the store holds, whether the button is usable after the page
    /// opens, and what a press leaves (owned or not, tokens, active skin).
    /// </summary>
    public static IEnumerable<object?[]> Cases()
    {
        foreach (var (id, _, _, key, kind, req, usableFrom, _) in Expected)
        {
            switch (kind)
            {
                case SkinKind.Free:
                    yield return Case(id, "empty store", 0, 0, 0, null, usable: true, owned: true, tokensAfter: 0);
                    break;
                case SkinKind.Tokens:
                    yield return Case(id, "exactly the price", req, 0, 0, null, usable: true, owned: true, tokensAfter: 0);
                    // Usable and affordable can differ. Grim costs 20 but is usable from 10: at 19
                    // tokens its button can be pressed and buys nothing, and at 9 it is disabled.
                    // For Molten both limits are 50, so 49 already disables it.
                    yield return Case(id, "one below the price", req - 1, 0, 0, null, usable: req - 1 >= usableFrom, owned: false, tokensAfter: req - 1);
                    if (usableFrom != req) yield return Case(id, "one below usable", usableFrom - 1, 0, 0, null, usable: false, owned: false, tokensAfter: usableFrom - 1);
                    // A key of 2 is not ownership, so the full price is taken: Molten with 53
                    // tokens ends with 3 and is owned.
                    yield return Case(id, "key holds 2: paid again", req + 3, 0, 0, 2, usable: true, owned: true, tokensAfter: 3);
                    yield return Case(id, "key holds -1", req - 1, 0, 0, -1, usable: req - 1 >= usableFrom, owned: false, tokensAfter: req - 1);
                    break;
                case SkinKind.Level:
                    // The 300 tokens must still be there afterwards, because reaching the level is
                    // the whole price. The second case stops one level below the requirement.
                    yield return Case(id, "level reached", 300, 0, req, null, usable: true, owned: true, tokensAfter: 300);
                    yield return Case(id, "one level short", 300, 0, req - 1, null, usable: false, owned: false, tokensAfter: 300);
                    break;
                case SkinKind.Seasonal:
                    // The seasonal count is a threshold and is not spent; the test expects it
                    // unchanged after the press.
                    yield return Case(id, "40 seasonal tokens", 300, 40, 0, null, usable: true, owned: true, tokensAfter: 300);
                    yield return Case(id, "39 seasonal tokens", 300, 39, 0, null, usable: false, owned: false, tokensAfter: 300);
                    break;
                case SkinKind.Owned:
                    yield return Case(id, "empty store: owned by everyone", 0, 0, 0, null, usable: true, owned: true, tokensAfter: 0);
                    // With the key present but not 1, the skin is lost to the menu: no count of
                    // tokens or levels unlocks it, however high.
                    yield return Case(id, "key holds 2", 999, 99, 99, 2, usable: false, owned: false, tokensAfter: 999);
                    break;
                case SkinKind.Granted:
                    // High counts do not help here either. The key has to hold 1 before the button
                    // can be used, and the press then only selects.
                    yield return Case(id, "not granted yet", 999, 99, 99, null, usable: false, owned: false, tokensAfter: 999);
                    yield return Case(id, "granted by the rating link", 0, 0, 0, 1, usable: true, owned: true, tokensAfter: 0);
                    break;
            }
        }
    }

    /// <summary>
    /// The values must stay in the order of the test method's parameters, since they are matched by
    /// position; the named arguments at the calls keep the two flags from being swapped.
    /// </summary>
    static object?[] Case(int id, string store, int tokens, int xmas, int level, int? key, bool usable, bool owned, int tokensAfter) =>
        new object?[] { id, store, tokens, xmas, level, key, usable, owned, tokensAfter };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_skin_button_is_usable_and_a_press_unlocks_or_selects_by_the_catalogue(int id, string store, int tokens, int xmas, int level, int? key, bool usable, bool owned, int tokensAfter)
    {
        // The text is there to tell the cases apart in the test results; the discard marks the
        // parameter as used.
        _ = store;
        var skin = SkinCatalogue.All[id];
        using var game = new TestGame(seedStore: p =>
        {
            p.SetInt("tokens", tokens);
            p.SetInt("xmasTokens", xmas);
            p.SetInt("level", level);
            // A null key is left out of the store and not written as 0, because an absent key is
            // what makes the skins of kind Owned belong to everyone.
            if (key is { } k) p.SetInt(skin.KeyName!, k);
        });
        var shop = new SkinShop(game.Host, () => game.Play);
        // Opening the page refreshes its buttons from the store, so it has to come before
        // Interactable is read.
        shop.OpenPage(Orbivane.Skins.SkinPages.PageOf(id));
        var button = shop.Menu.ButtonOf(id)!;
        Assert.Equal(usable, button.Interactable);

        // Taken before the press, which may itself unlock the skin; the highlight check below
        // depends on the difference.
        bool ownedBefore = skin.IsOwned(game.Prefs);
        // Pressed in each case, also when the button is disabled; the store must then stay as it
        // was.
        shop.PressSkin(id);
        Assert.Equal(owned, skin.IsOwned(game.Prefs));
        Assert.Equal(tokensAfter, game.Prefs.GetInt("tokens"));
        Assert.Equal(xmas, game.Prefs.GetInt("xmasTokens"));
        // An unlock makes the skin active as well as owned. After a press that achieves nothing
        // the key is still absent and reads as 0.
        Assert.Equal(owned ? id : 0, game.Prefs.GetInt("ActiveSkin"));
        // An unlock leaves the highlight where it was; a selection puts it on this button alone.
        bool selected = owned && ownedBefore;
        Assert.Equal(selected ? skinMenu.Highlight : skinMenu.Plain, shop.ColourOf(id));
        // Only a token purchase changes the count, so only then must the label on the open page
        // have followed the store.
        if (owned && !ownedBefore && skin.Kind == SkinKind.Tokens)
            Assert.Equal(tokensAfter.ToString(), LabelOfPage(game, id));
    }

    /// <summary>
    /// The last arm stands for page 4: the catalogue's ids lie on pages 1 to 4, and PageOf throws
    /// for an id that names no skin.
    /// </summary>
    static string LabelOfPage(TestGame game, int id) => Orbivane.Skins.SkinPages.PageOf(id) switch
    {
        1 => game.Player.tokenCounterShopPage1.Value,
        2 => game.Player.tokenCounterShopPage2.Value,
        3 => game.Player.tokenCounterShopPage3.Value,
        _ => game.Player.tokenCounterShopPage4.Value,
    };
}
