using Orbivane.Frontend;
using Orbivane.Platform;

namespace Orbivane.Field;

/// <summary>
/// A pickup's picture in the palette the player chose: the usual sprite, or its colour-blind-safe
/// version, changed on the frame the option changes. Both sprites are drawn once and shared.
/// </summary>
public sealed class PickupLook : Behaviour
{
    public PlayerOptions options = null!;
    public Sprite standard = null!;
    public Sprite colourSafe = null!;
    SpriteRenderer look = null!;
    int shown = -1; // 0 the usual sprite, 1 the safe one, -1 none yet

    protected override void Start()
    {
        look = GetComponent<SpriteRenderer>() ?? throw new InvalidOperationException("a pickup's look needs a sprite renderer");
        Show();
    }

    protected override void Update() => Show();

    void Show()
    {
        int wanted = options.ColourBlindPalette ? 1 : 0;
        if (wanted == shown) return;
        shown = wanted;
        look.Sprite = wanted == 1 ? colourSafe : standard;
    }
}
