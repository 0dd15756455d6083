using Orbivane.Platform;

namespace Orbivane.Content;

/// <summary>The colours of the game's own interface and of the rocket.</summary>
public static class Palette
{
    public static readonly Color Space = Color.FromHex("#0B1026");
    public static readonly Color PanelBack = Color.FromHex("#141B3C"); // opaque: the screen behind must not read through a menu
    public static readonly Color PanelEdge = Color.FromHex("#3A4A8C");
    public static readonly Color Button = Color.FromHex("#2E6BF0");
    public static readonly Color ButtonSoft = Color.FromHex("#2A3566");
    public static readonly Color Accent = Color.FromHex("#FFC94A");
    /// <summary>The dim layer under every modal panel: the screen beneath hardly shows.</summary>
    public static readonly Color Dim = Color.FromHex("#05070FF0");
    /// <summary>The toast's strip: opaque, so no panel reads through under its text.</summary>
    public static readonly Color Toast = Color.FromHex("#2B2F45");
    public static readonly Color Danger = Color.FromHex("#F0504A");
    public static readonly Color TextMain = Color.FromHex("#E8ECFF");
    public static readonly Color TextDim = Color.FromHex("#9AA6D8");
    public static readonly Color ScoreInk = Color.FromHex("#C9D3FF");
    public static readonly Color Wall = Color.FromHex("#232C57");
    public static readonly Color WallEdge = Color.FromHex("#4B5BA6");

    public static readonly Color Hull = Color.FromHex("#F2F4FA");
    public static readonly Color HullShade = Color.FromHex("#C5CCE0");
    public static readonly Color Fin = Color.FromHex("#E5484D");
    public static readonly Color Window = Color.FromHex("#3FB8F5");
    public static readonly Color Flame = Color.FromHex("#FFB23F");
    public static readonly Color FlameCore = Color.FromHex("#FFF3B0");
    public static readonly Color Smoke = Color.FromHex("#9AA3C0");
}
