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
        var safe = game.Game.Content.Field.ColourSafeToken(FieldTemplates.TokenRadius);
        Assert.Same(coin, hudCoin.Sprite);
        game.Game.App.Options.SetColourBlindPalette(true);
        game.Step();
        var icons = game.Engine.Objects.Where(o => !o.IsDestroyed && !o.IsTemplate && o.GetComponent<Image>() is { } i && (ReferenceEquals(i.Sprite, coin) || ReferenceEquals(i.Sprite, safe))).ToList();
        Assert.True(icons.Count > 10, $"{icons.Count} coins");
        Assert.All(icons, o => Assert.Same(safe, o.GetComponent<Image>()!.Sprite));
        game.Game.App.Options.SetColourBlindPalette(false);
        game.Step();
        Assert.Same(coin, hudCoin.Sprite);
    }
}
