/*
 * Turns the optional safe-area text into a rectangle, has UiDump capture the screens for it and
 * saves them as JSON. The result serves as an exit code: 0 when written, 1 when the file cannot be
 * written, 2 when the safe area is refused.
 */
using Orbivane.Platform;
using Orbivane.Run;

namespace Orbivane.Diagnostics;

/// <summary>Writes the dump of every screen's layout for a safe area (default: none) as JSON and exits; needs no window.</summary>
public static class UiDumpFile
{
    public static int Write(string path, string? safeArea, TextWriter stdout, TextWriter stderr)
    {
        var screen = new Screen();
        Rect safe;
        try
        {
            // Parsed before any capture, so a refused value leaves the target file untouched.
            safe = safeArea is null ? screen.Full : SafeAreaOption.Parse(safeArea, screen.Width, screen.Height);
        }
        catch (UsageException e)
        {
            stderr.WriteLine($"orbivane: {e.Message}");
            return 2;
        }
        var screens = UiDump.Capture(safe);
        try
        {
            File.WriteAllText(path, UiDump.ToJson(safe, screens));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"orbivane: could not write the layout dump to {path}: {e.Message}");
            return 1;
        }
        stdout.WriteLine($"Layouts of {screens.Count} screens written to {Path.GetFullPath(path)}");
        return 0;
    }
}
