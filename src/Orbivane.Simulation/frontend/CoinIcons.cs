using Orbivane.Platform;

namespace Orbivane.Frontend;

/// <summary>
/// The coin icons of the screens drawn as the field's tokens are: the usual coin, or with the
/// colour-blind-safe palette the safe token, changed in the frame the option changes.
/// </summary>
public sealed class CoinIcons : Behaviour
{
    public PlayerOptions options = null!;
    public Sprite standard = null!;
    public Sprite colourSafe = null!;
    public Image[] icons = Array.Empty<Image>();
    int shown = -1;

    protected override void Start() => Show();

    protected override void LateUpdate() => Show();

    void Show()
    {
        int wanted = options.ColourBlindPalette ? 1 : 0;
        if (wanted == shown) return;
        shown = wanted;
        var sprite = wanted == 1 ? colourSafe : standard;
        foreach (var icon in icons) icon.Sprite = sprite;
    }
}
