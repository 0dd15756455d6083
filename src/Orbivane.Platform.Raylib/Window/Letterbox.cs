using System.Numerics;
using Raylib_cs;

namespace Orbivane.Platform;

/// <summary>
/// Where the logical canvas sits in a window: scaled as a whole to fit (aspect kept), centred, with bars
/// on the two other sides. Canvas points have their origin at the canvas's bottom-left corner.
/// </summary>
public readonly record struct Letterbox(float Scale, float OffsetX, float OffsetY, int CanvasWidth, int CanvasHeight)
{
    public static Letterbox Fit(int windowWidth, int windowHeight, int canvasWidth, int canvasHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return new Letterbox(1f, 0f, 0f, canvasWidth, canvasHeight);
        float scale = MathF.Min(windowWidth / (float)canvasWidth, windowHeight / (float)canvasHeight);
        float w = canvasWidth * scale, h = canvasHeight * scale;
        return new Letterbox(scale, (windowWidth - w) / 2f, (windowHeight - h) / 2f, canvasWidth, canvasHeight);
    }

    /// <summary>Whether the canvas leaves part of the window uncovered.</summary>
    public bool HasBars => OffsetX >= 0.5f || OffsetY >= 0.5f;

    /// <summary>The window is exactly the canvas's size: no scaling, no bars.</summary>
    public bool IsOneToOne => Scale == 1f && OffsetX == 0f && OffsetY == 0f;

    /// <summary>The canvas's rectangle in window pixels (origin top-left).</summary>
    internal Rectangle Destination => new(OffsetX, OffsetY, CanvasWidth * Scale, CanvasHeight * Scale);

    /// <summary>A window point (origin top-left) as a canvas point (origin bottom-left); false on the bars.</summary>
    public bool TryToCanvas(Vector2 window, out Vector2 canvas)
    {
        float x = (window.X - OffsetX) / Scale;
        float yDown = (window.Y - OffsetY) / Scale;
        canvas = new Vector2(x, CanvasHeight - yDown);
        return x >= 0f && x <= CanvasWidth && yDown >= 0f && yDown <= CanvasHeight;
    }
}
