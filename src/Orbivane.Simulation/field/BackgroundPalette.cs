using Orbivane.Frontend;
using Orbivane.Platform;

namespace Orbivane.Field;

/// <summary>
/// Gives the background colour cycle the palette the player chose, the usual one or the colour-blind-safe
/// one; a change of the option shows at once, at the same stage of the climb.
/// </summary>
public sealed class BackgroundPalette : Behaviour
{
    public PlayerOptions options = null!;
    public colorChange background = null!;
    public Color[] standard = Array.Empty<Color>();
    public Color[] colourSafe = Array.Empty<Color>();
    /// <summary>Whether the cycle has the safe palette now (the scene builder gives it the one chosen).</summary>
    public bool showingColourSafe;

    protected override void Update()
    {
        if (options.ColourBlindPalette == showingColourSafe) return;
        showingColourSafe = options.ColourBlindPalette;
        background.UsePalette(showingColourSafe ? colourSafe : standard);
    }
}
