namespace Orbivane.Platform;

/// <summary>
/// Whether a window can be opened. Raylib's InitWindow without an X or Wayland display takes the whole
/// process down (a native crash, no exception), so everything that opens a window asks here first.
/// </summary>
public static class DisplayCheck
{
    public const string NoDisplayMessage = "no display: set DISPLAY, run under xvfb-run, or use --headless";

    /// <summary>Null when DISPLAY or WAYLAND_DISPLAY is set; otherwise the one-line reason a window cannot open.</summary>
    public static string? Problem()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return null;
        return NoDisplayMessage;
    }
}
