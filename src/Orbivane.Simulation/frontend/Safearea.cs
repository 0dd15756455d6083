using System.Numerics;
using Orbivane.Platform;

namespace Orbivane.Frontend;

/// <summary>
/// Fits its UI rectangle's anchors to the screen's safe area once, when the rectangle is created, and
/// scales what it holds by the share of the canvas the safe area leaves (the smaller of width and height),
/// so a screen laid out for the whole canvas keeps its arrangement inside a smaller safe area.
/// </summary>
public sealed class Safearea : Behaviour
{
    RectTransform rectTransform = null!;
    Rect safeArea;
    Vector2 minAnchor;
    Vector2 maxAnchor;

    protected override void Awake()
    {
        rectTransform = GetComponent<RectTransform>()!;
        safeArea = Engine.Screen.SafeArea;
        (minAnchor, maxAnchor) = Anchors(safeArea, Engine.Screen.Width, Engine.Screen.Height);
        rectTransform.AnchorMin = minAnchor;
        rectTransform.AnchorMax = maxAnchor;
        rectTransform.ContentScale = ScaleFor(safeArea, Engine.Screen.Width, Engine.Screen.Height);
    }

    /// <summary>How much a screen laid out for the whole canvas is scaled to fit the safe area: 1 with no cut-outs.</summary>
    public static float ScaleFor(Rect safeArea, int screenWidth, int screenHeight) =>
        Math.Clamp(Math.Min(safeArea.Width / screenWidth, safeArea.Height / screenHeight), 0.1f, 1f);

    /// <summary>The safe area's corners as fractions of the screen.</summary>
    public static (Vector2 min, Vector2 max) Anchors(Rect safeArea, int screenWidth, int screenHeight)
    {
        float w = screenWidth, h = screenHeight;
        var min = new Vector2(safeArea.X / w, safeArea.Y / h);
        var max = new Vector2((safeArea.X + safeArea.Width) / w, (safeArea.Y + safeArea.Height) / h);
        return (min, max);
    }
}
