namespace Orbivane.Platform;

/// <summary>
/// Whether a window can be opened at all: a start without a display is refused here, before anything is
/// built, with what to do instead. A display that is named but cannot be used is found by the opening
/// itself (<see cref="WindowOpening"/>).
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
