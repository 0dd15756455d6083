namespace Orbivane.Platform;

/// <summary>
/// How the window host opens its window; <paramref name="Icons"/> are the title bar's pictures in a few sizes,
/// drawn on a worker while the window opens and set once it is open.
/// </summary>
public sealed record WindowOptions(string Title = "Orbivane", bool Fullscreen = false, bool Mute = false, bool ShowColliders = false, Task<IReadOnlyList<RgbaImage>>? Icons = null)
{
    /// <summary>The first window's size in pixels; null for the canvas's size (shrunk to fit a smaller monitor).</summary>
    public (int Width, int Height)? Size { get; init; }

    /// <summary>Pixels right and down from where the window would open (a second window beside the first).</summary>
    public (int X, int Y) Offset { get; init; }

    /// <summary>
    /// Whether the game hears of the window losing its focus (and pauses). Off for scripted launches: their
    /// frames must come out the same whichever window has the focus.
    /// </summary>
    public bool ReportFocusLoss { get; init; }
}
