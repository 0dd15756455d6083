using System.Numerics;
using Orbivane.Platform;

namespace Orbivane.Frontend;

/// <summary>Fits its UI rectangle's anchors to the screen's safe area once, when the rectangle is created.</summary>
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
    }

    /// <summary>The safe area's corners as fractions of the screen.</summary>
    public static (Vector2 min, Vector2 max) Anchors(Rect safeArea, int screenWidth, int screenHeight)
    {
        float w = screenWidth, h = screenHeight;
        var min = new Vector2(safeArea.X / w, safeArea.Y / h);
        var max = new Vector2((safeArea.X + safeArea.Width) / w, (safeArea.Y + safeArea.Height) / h);
        return (min, max);
    }
}
