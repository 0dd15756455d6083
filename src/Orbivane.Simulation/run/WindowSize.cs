using System.Globalization;

namespace Orbivane.Run;

/// <summary>The window size of the command line, "WIDTHxHEIGHT" in pixels (for example 1920x1080).</summary>
public static class WindowSize
{
    /// <summary>Sizes from 1 up to this many pixels a side are taken.</summary>
    public const int Largest = 16384;

    public static (int Width, int Height) Parse(string text)
    {
        var parts = text.Trim().Split('x', 'X', '×');
        if (parts.Length == 2 && Side(parts[0]) is { } w && Side(parts[1]) is { } h) return (w, h);
        throw new UsageException($"--window-size '{text}': give WIDTHxHEIGHT in pixels, each 1 to {Largest}, such as 1920x1080");
    }

    static int? Side(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n is >= 1 and <= Largest ? n : null;
}
