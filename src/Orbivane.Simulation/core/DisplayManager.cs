using Orbivane.Platform;

namespace Orbivane.Core;

/// <summary>
/// Measures the visible area once, when the play scene is created, and publishes it as six class-wide
/// values that the rest of the game reads instead of asking the camera or the screen.
/// </summary>
public sealed class DisplayManager : Behaviour
{
    // Class-wide on purpose: every component of the play scene reads them. Written only here.
    public static float DISPLAY_WIDTH;
    public static float DISPLAY_HEIGHT;
    public static float DISPLAY_LEFT;
    public static float DISPLAY_RIGHT;
    public static float DISPLAY_BOTTOM;
    public static float DISPLAY_TOP;

    float mapX = 100f;
    float mapY = 100f;
    float minX, maxX, minY, maxY;

    protected override void Awake() => CalcDisplayBound();

    /// <summary>
    /// Works through a notional map centred on the origin, in single precision, so the bounds carry the
    /// float rounding of those steps (a 1080 × 2340 screen gives ±2.3076935, not ±2.3076923).
    /// </summary>
    public void CalcDisplayBound()
    {
        var camera = Engine.MainCamera ?? throw new InvalidOperationException("the play scene has no main camera");
        float h = camera.OrthographicSize;
        float w = h * (float)Engine.Screen.Width;
        w /= (float)Engine.Screen.Height;
        minX = w - mapX * 0.5f;
        maxX = mapX * 0.5f - w;
        minY = h - mapY * 0.5f;
        maxY = mapY * 0.5f - h;
        DISPLAY_LEFT = maxX - 50f;
        DISPLAY_RIGHT = minX + 50f;
        DISPLAY_TOP = minY + 50f;
        DISPLAY_BOTTOM = maxY - 50f;
        DISPLAY_WIDTH = DISPLAY_RIGHT - DISPLAY_LEFT;
        DISPLAY_HEIGHT = DISPLAY_TOP - DISPLAY_BOTTOM;
    }
}
