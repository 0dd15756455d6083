namespace Orbivane.Run;

/// <summary>
/// A first look at the command line, before it is read properly: whether this start is likely to open a
/// window, so that what a window needs can be loaded meanwhile. A wrong guess only costs that loading.
/// </summary>
internal static class WindowStart
{
    /// <summary>The words that make a start without a window: the headless modes, the tools that only write a file, the subcommands, help and version.</summary>
    internal static readonly string[] WindowlessWords =
    [
        "--headless", "--soak", "--bench-headless", "--write-icon", "--ui-dump",
        "prefs", "cloud", "submit",
        "--help", "-h", "-?", "/?", "/h", "--version",
    ];

    public static bool Likely(IReadOnlyList<string> args)
    {
        foreach (var arg in args)
        {
            // "--soak=1000" and "--soak:1000" name the option too.
            int end = arg.IndexOfAny(['=', ':'], 1);
            var word = end < 0 ? arg : arg[..end];
            if (Array.IndexOf(WindowlessWords, word) >= 0) return false;
        }
        return true;
    }
}
