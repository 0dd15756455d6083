/*
 * Checks which sprite the rocket wears after the first frame of a run, for each catalogue id, for
 * no stored id and for ids outside the catalogue. The skin is read from the store when a run
 * starts, so the tests seed the store, step once and compare the rocket's sprite with the loaded
 * art. A change made in the shop needs a restart before it shows.
 */
using Orbivane.Platform;
using Orbivane.Skins;
using Orbivane.Tests.Support;

namespace Orbivane.Tests.Skins;

public sealed class SkinApplicationTests
{
    public static IEnumerable<object[]> AllSkins() => Enumerable.Range(0, SkinCatalogue.Count).Select(i => new object[] { i });

    [Theory]
    [MemberData(nameof(AllSkins))]
    public void The_rocket_wears_the_active_skin_from_the_start_owned_or_not(int id)
    {
        using var game = new TestGame(seedStore: p => p.SetInt("ActiveSkin", id));
        game.Step();
        // Tested against the whole list because a skin can have several looks, as Nightcrow has
        // three. No ownership key is seeded, so most ids are worn without being owned.
        Assert.Contains(game.Rocket.GetComponent<SpriteRenderer>()!.Sprite, game.Game.Content.Skins.Of(id));
        Assert.Equal(1, game.Log.Count("Skin Script wird ausgeführt"));
    }

    [Fact]
    public void No_stored_active_skin_shows_Normal()
    {
        using var game = new TestGame();
        game.Step();
        Assert.Same(game.Game.Content.Skins.Of(0)[0], game.Rocket.GetComponent<SpriteRenderer>()!.Sprite);
    }

    [Theory]
    [InlineData(35)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void An_active_skin_id_that_names_no_skin_leaves_the_scene_s_rocket(int id)
    {
        using var game = new TestGame(seedStore: p => p.SetInt("ActiveSkin", id));
        game.Step();
        var sprite = game.Rocket.GetComponent<SpriteRenderer>()!.Sprite;
        // The log line below shows that the skin step did run and left the sprite alone, rather
        // than being skipped.
        Assert.Same(game.Game.Content.Sprites.Rocket, sprite);
        Assert.True(game.Log.Contains("Skin Script wird ausgeführt"));
    }

    [Fact]
    public void A_Nightcrow_rocket_draws_one_of_its_three_looks_anew_at_every_start()
    {
        using var game = new TestGame(seed: 9, seedStore: p => p.SetInt("ActiveSkin", SkinCatalogue.NightcrowId));
        var looks = game.Game.Content.Skins.Of(SkinCatalogue.NightcrowId);
        Assert.Equal(3, looks.Count);
        var seen = new Dictionary<Sprite, int>();
        // If the three looks are equally likely, the chance that 60 starts miss one of them is
        // below one in a billion, and the fixed seed makes the outcome repeatable.
        for (int start = 0; start < 60; start++)
        {
            game.Step();
            var sprite = game.Rocket.GetComponent<SpriteRenderer>()!.Sprite!;
            Assert.Contains(sprite, looks);
            seen[sprite] = seen.GetValueOrDefault(sprite) + 1;
            game.Manager.Restart();
            game.Step();
        }
        Assert.Equal(3, seen.Count);
    }

    [Fact]
    public void A_skin_selected_in_the_menu_shows_on_the_rocket_from_the_next_run()
    {
        using var game = new TestGame(seedStore: p => p.SetInt("tokens", 50));
        var shop = new SkinShop(game.Host, () => game.Play);
        game.Step();
        var normal = game.Rocket.GetComponent<SpriteRenderer>()!.Sprite;
        // The 50 tokens pay for Molten exactly. BerryPop is owned without a key in the store, so
        // its first press selects it and costs nothing.
        shop.OpenAndPress(3); // Molten: bought and active
        shop.OpenAndPress(33); // BerryPop: selected
        Assert.Same(normal, game.Rocket.GetComponent<SpriteRenderer>()!.Sprite);
        game.Manager.Restart();
        game.Step(2);
        Assert.Same(game.Game.Content.Skins.Of(33)[0], game.Rocket.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.Equal(1, game.Prefs.GetInt("Molten"));
        Assert.Equal(0, game.Prefs.GetInt("tokens"));
    }
}
