using Orbivane.Platform;

namespace Orbivane.Content;

public enum HullShape { Classic, Slim, Fat, Bullet, Shuttle }
public enum FinShape { None, Swept, Delta, Round, Blade, Wing, Twin, Spiky }
public enum SkinPattern
{
    None, Bands, Candy, Mushroom, Flames, Cracks, Feathers, Sparkles, Grid, Facets, Waves, Continents,
    Bubbles, Glitch, Stripe, Seeds, Segments, Ribs, Spines, Stone, Orbits, Embers, Hazard, Rays, Snow, Shine,
}
public enum WindowKind { None, Round, Eye, Visor, Twin, Skull, Moai, Smile, Gem, Trefoil, Star }

/// <summary>
/// How one skin's rocket is painted: the hull's outline, fins, the pattern on the hull, the window, the
/// colours and an optional glow around the rocket.
/// </summary>
public sealed record SkinLook(
    HullShape Hull, FinShape Fins, SkinPattern Pattern, WindowKind Window,
    string Body, string Fin, string Accent, string Glass,
    string? Glow = null, string? Nose = null, float BodyAlpha = 1f, int Seed = 1)
{
    public Color BodyColour => Color.FromHex(Body).WithAlpha(BodyAlpha);
    public Color FinColour => Color.FromHex(Fin);
    public Color AccentColour => Color.FromHex(Accent);
    public Color GlassColour => Color.FromHex(Glass);
    public Color? GlowColour => Glow is null ? null : Color.FromHex(Glow);
    public Color? NoseColour => Nose is null ? null : Color.FromHex(Nose);
}
