/*
 * Fills the store with out-of-range ids, keys, token counts and levels, then runs the skin
 * handlers over all pages and checks that nothing was bought, spent or repaired. A second test
 * presses the random button before a page has been opened.
 */
using Orbivane.Platform;
using Orbivane.Skins;
using Orbivane.Tests.Support;

namespace Orbivane.Tests.Skins;

/// <summary>Damaged or absurd stored values: no crash, nothing owned by accident, always a drawable rocket.</summary>
public sealed class SkinBadInputTests
{
    [Theory]
    [InlineData(99, 2, -100, int.MinValue, 0)]
    [InlineData(-7, -1, int.MinValue, -1, 0)]
    [InlineData(int.MaxValue, 5, -1, int.MaxValue, 5)]   // a huge level really reaches the five level skins
    public void Pressing_every_skin_with_damaged_values_owns_nothing_by_accident(int active, int keys, int tokens, int level, int levelSkinsOwned)
    {
        using var game = new TestGame(seedStore: p =>
        {
            p.SetInt("ActiveSkin", active);
            p.SetInt("tokens", tokens);
            p.SetInt("level", level);
            p.SetInt("xmasTokens", -3);
            // Normal has no key and is passed over.
            foreach (var skin in SkinCatalogue.All)
                if (skin.KeyName is { } key) p.SetInt(key, keys);
        });
        game.Step();
        var rocket = game.Rocket.GetComponent<SpriteRenderer>()!.Sprite!;
        Assert.Same(game.Game.Content.Sprites.Rocket, rocket);
        // Each fourth value, from index 3 on, is a pixel's alpha; one above zero means the sprite
        // is not fully transparent.
        Assert.Contains(rocket.Pixels.Where((_, i) => i % 4 == 3), a => a > 0);

        var shop = new SkinShop(game.Host, () => game.Play);
        var menu = shop.Menu;
        for (int page = 1; page <= SkinPages.PageCount; page++)
        {
            shop.OpenPage(page);
            // The handlers are called directly, so a disabled button cannot hide a missing check
            // inside them.
            foreach (var id in SkinPages.Skins(page)) menu.Handlers()[id]();
        }
        int owned = SkinCatalogue.All.Count(s => s.KeyName is not null && s.IsOwned(game.Prefs));
        // Keys of 2, -1 and 5 do not count as owned, even for skins that everyone owns while the
        // key is absent. Only the level of int.MaxValue meets the level skins' requirements of 10
        // to 30.
        Assert.Equal(levelSkinsOwned, owned);
        Assert.True(SkinCatalogue.All.Where(s => s.IsOwned(game.Prefs) && s.Id != 0).All(s => s.Kind == SkinKind.Level));
        Assert.Equal(tokens, game.Prefs.GetInt("tokens"));
        Assert.Equal(-3, game.Prefs.GetInt("xmasTokens"));
    }

    [Fact]
    public void The_random_button_before_any_refresh_draws_nothing_and_leaves_random_mode_off()
    {
        using var game = new TestGame(seedStore: p => p.SetInt("ActiveSkin", 4));
        game.Step();
        game.Play.Skins.Menu.clickRandomSkin();
        Assert.Equal(4, game.Prefs.GetInt("ActiveSkin"));
        // The key must not be written at all, not even as 0.
        Assert.False(game.Prefs.HasKey("RandomSkin"));
        Assert.Equal(skinMenu.Plain, game.Play.Skins.Menu.unlockRandom.GetComponent<Image>()!.Color);
    }
}
