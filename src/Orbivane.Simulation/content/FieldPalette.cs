using Orbivane.Platform;

namespace Orbivane.Content;

/// <summary>The colours of one themed stretch of the climb: its planets, its debris and its nebula.</summary>
public sealed record FieldTheme(string Name, Color Base, Color Shade, Color Light, Color Band, Color Rock, Color Bar, Color Glow, Color Nebula);

/// <summary>Theme colours of the obstacle field and the background palette that the camera cycles through.</summary>
public static class FieldPalette
{
    public static readonly FieldTheme NoName1 = Theme("NoName1", "#7C8DB5", "#4A5680", "#B7C4E6", "#6677A3", "#8A8F9E", "#9AA6D8", "#C9D3FF", "#3A4A8C");
    public static readonly FieldTheme NoName2 = Theme("NoName2", "#6FA5A0", "#3E6662", "#A8D8D2", "#5C8F8A", "#8C8A80", "#7FC8C0", "#C4F0EA", "#245A66");
    public static readonly FieldTheme NewSpaces = Theme("NewSpaces", "#5C9DF2", "#2F5BAF", "#A9CCFF", "#7FB2FF", "#7A869C", "#6AC8FF", "#CDE6FF", "#2E4FB0");
    public static readonly FieldTheme BlackEye = Theme("BlackEyeGalaxy", "#2B2438", "#15111D", "#5B4C73", "#3E3350", "#4A4450", "#B56CFF", "#E2B8FF", "#4B2A6E");
    public static readonly FieldTheme Solar = Theme("SolarSystem", "#D98C4A", "#9C5526", "#F5C58F", "#E8A866", "#8E7A66", "#F0B35A", "#FFE2A8", "#7A3E1E");
    public static readonly FieldTheme Nebula = Theme("StrangeNebula", "#C05FA8", "#7A2F6A", "#F0A6DD", "#DA7FC3", "#7D6A80", "#FF7AD9", "#FFC8F0", "#7A1F6A");
    public static readonly FieldTheme MilkyWay = Theme("MilkyWay", "#D8D2C2", "#9A927E", "#FFFBEF", "#C2B9A2", "#8F8A80", "#FFF1C8", "#FFFFFF", "#5A567A");
    public static readonly FieldTheme Firefly = Theme("FireflyConstellation", "#8FBF3F", "#56781E", "#D4F08A", "#A8D45A", "#6E7A5A", "#E8FF6A", "#F6FFC0", "#2F5A1E");
    public static readonly FieldTheme Ruined = Theme("RuinedGalaxy", "#A0522D", "#5E2C14", "#D98B5E", "#8A4526", "#6B5A50", "#E06A3A", "#FFB08A", "#5A1E12");
    public static readonly FieldTheme Entropy = Theme("Entropy", "#5A5A66", "#2C2C34", "#9A9AAA", "#46464F", "#55555E", "#FF4A5A", "#FFA0A8", "#3A1A22");
    public static readonly FieldTheme Superior = Theme("SuperiorGalaxyGroup", "#3FC7B0", "#1E7A6A", "#9AF0E0", "#5AD8C2", "#5E7A76", "#4AF0FF", "#C0FFFF", "#0E5A66");
    public static readonly FieldTheme Laniakea = Theme("LaniakeaSupercluster", "#B8A8F0", "#6A5AB0", "#E8E0FF", "#9A8AE0", "#7A7490", "#D0C8FF", "#FFFFFF", "#3A2A7A");

    /// <summary>The background colours of the climb, in order; the first is the colour of a new run.</summary>
    public static readonly Color[] Background =
    {
        Palette.Space,
        Color.FromHex("#1A0F2E"),
        Color.FromHex("#2A1208"),
        Color.FromHex("#1E0A24"),
        Color.FromHex("#0A1A2A"),
        Color.FromHex("#0C2010"),
        Color.FromHex("#200806"),
        Color.FromHex("#101014"),
        Color.FromHex("#04181C"),
    };

    /// <summary>
    /// The background colours of the climb for players with a colour-vision deficiency: dark tints of a
    /// colour-blind-safe set that take turns between the blue and the orange side and between darker
    /// and lighter, so each colour stays apart from the next (the last from the first too) also to eyes
    /// that mix up red and green, or blue and yellow. The first is the same as the usual one.
    /// </summary>
    public static readonly Color[] ColourSafeBackground =
    {
        Palette.Space,
        Color.FromHex("#3D2A00"),
        Color.FromHex("#00263F"),
        Color.FromHex("#403A00"),
        Color.FromHex("#12123A"),
        Color.FromHex("#4A1E00"),
        Color.FromHex("#003A4A"),
        Color.FromHex("#06084E"),
        Color.FromHex("#4C0A10"),
    };

    /// <summary>
    /// The pickups' body colours in the colour-blind-safe palette: yellow tokens, a vermilion power jump,
    /// a sky-blue shield and a deep blue booster, apart in lightness as well as in hue.
    /// </summary>
    public static readonly Color SafeToken = Color.FromHex("#F0E442");
    public static readonly Color SafePowerJump = Color.FromHex("#D55E00");
    public static readonly Color SafeShield = Color.FromHex("#56B4E9");
    public static readonly Color SafeBooster = Color.FromHex("#0072B2");
    /// <summary>The dark ink of the safe pickups' markings.</summary>
    public static readonly Color SafeInk = Color.FromHex("#101010");
    /// <summary>The safe pickups' light rim: the whole disc stands out on the dark sky, whatever its colour.</summary>
    public static readonly Color SafeRim = Color.FromHex("#F4F4F4");

    static FieldTheme Theme(string name, string b, string shade, string light, string band, string rock, string bar, string glow, string nebula) =>
        new(name, Color.FromHex(b), Color.FromHex(shade), Color.FromHex(light), Color.FromHex(band), Color.FromHex(rock), Color.FromHex(bar), Color.FromHex(glow), Color.FromHex(nebula));
}
