using Orbivane.Content;
using Orbivane.Platform;

namespace Orbivane.Diagnostics;

/// <summary>Writes the game's icon as a PNG (for the desktop entry) and exits; needs no window.</summary>
public static class IconFile
{
    public static int Write(string pngPath, TextWriter stdout, TextWriter stderr)
    {
        try
        {
            PngWriter.Write(pngPath, AppIcon.Paint(AppIcon.PackageSize));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"orbivane: could not write the icon to {pngPath}: {e.Message}");
            return 1;
        }
        stdout.WriteLine($"Icon written to {Path.GetFullPath(pngPath)} ({AppIcon.PackageSize} × {AppIcon.PackageSize})");
        return 0;
    }
}
