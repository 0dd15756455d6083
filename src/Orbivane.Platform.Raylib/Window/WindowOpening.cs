using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Orbivane.Platform;

/// <summary>
/// Opens Raylib's window so that an opening that fails ends the process with one line and exit code 1.
/// Raylib's InitWindow carries on into its renderer's set-up even when the platform under it failed (no X
/// server answering at DISPLAY, no window or GL context made, no GL functions found), and that set-up calls a
/// GL function it never found: the process would die of a segmentation fault. Raylib warns on the way, so
/// its warnings are caught while the window opens (and written to the log as its own printer would), and at
/// the last one before that crash the reason is said and the process ends.
/// </summary>
internal static unsafe class WindowOpening
{
    /// <summary>Raylib's warnings after which its InitWindow goes on into the crash.</summary>
    internal static readonly string[] FailedOpenings =
    [
        "GLFW: Failed to initialize GLFW",
        "GLFW: Failed to initialize Window",
        "GLAD: Cannot load OpenGL extensions",
    ];

    const string GlfwErrorPrefix = "GLFW: Error: ";

    /// <summary>The first line of a failed opening's report; the reason follows it.</summary>
    public const string FailedLine = "orbivane: the window could not be opened";

    // The windowing library's own last error, the likeliest reason for a failure that follows it. Raylib's
    // callback carries no state of its own, and only the thread opening the window sets this.
    [ThreadStatic] static string? t_lastError;

    /// <summary>Raylib's InitWindow, with a failure said and the process ended instead of a crash.</summary>
    public static void InitWindow(int width, int height, string title)
    {
        t_lastError = null;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&Line);
        try
        {
            Raylib.InitWindow(width, height, title);
        }
        finally
        {
            // Raylib prints its own lines again (its errors only, to the game's log on stdout).
            Raylib.SetTraceLogCallback((delegate* unmanaged[Cdecl]<int, sbyte*, sbyte*, void>)null);
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        }
    }

    /// <summary>The one-line reason of a failed opening, from the fatal warning and the error before it.</summary>
    internal static string Reason(string fatal, string? lastError) =>
        lastError is null ? $"{FailedLine}: {fatal}" : $"{FailedLine}: {fatal} ({lastError})";

    /// <summary>The windowing library's own description in one of Raylib's "GLFW: Error: N Description: …" lines; null for another line.</summary>
    internal static string? ErrorOf(string line)
    {
        if (!line.StartsWith(GlfwErrorPrefix, StringComparison.Ordinal)) return null;
        const string Description = "Description: ";
        int at = line.IndexOf(Description, StringComparison.Ordinal);
        return at < 0 ? line[GlfwErrorPrefix.Length..].Trim() : line[(at + Description.Length)..].Trim();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Line(int level, sbyte* format, sbyte* args)
    {
        var text = Format(format, args);
        Console.Out.WriteLine($"{LevelName(level)}: {text}");
        if (ErrorOf(text) is { } error) t_lastError = error;
        // A fatal line ends the process in Raylib's own printer, not with a callback set: it fails here too.
        if (level != (int)TraceLogLevel.Fatal && !Array.Exists(FailedOpenings, f => text.StartsWith(f, StringComparison.Ordinal))) return;
        Console.Error.WriteLine(Reason(text, t_lastError));
        Console.Out.Flush();
        Environment.Exit(1);
    }

    static string LevelName(int level) => (TraceLogLevel)level switch
    {
        TraceLogLevel.Warning => "WARNING",
        TraceLogLevel.Error => "ERROR",
        TraceLogLevel.Fatal => "FATAL",
        _ => "INFO",
    };

    static string Format(sbyte* format, sbyte* args)
    {
        const int Size = 1024;
        byte* buffer = stackalloc byte[Size];
        int written = vsnprintf(buffer, Size, format, args);
        if (written < 0) return new string(format);
        return Encoding.UTF8.GetString(buffer, Math.Min(written, Size - 1));
    }

    [DllImport("libc", CallingConvention = CallingConvention.Cdecl)]
    static extern int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
