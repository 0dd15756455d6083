using System.Diagnostics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Orbivane.Platform;

/// <summary>
/// A small window that only shows a message for a few seconds (or until it is closed): how a start
/// from the desktop, where nobody reads stderr, says why it will not play.
/// </summary>
public static class MessageWindow
{
    public const int Width = 560, Height = 160;

    /// <summary>
    /// Shows <paramref name="text"/> (wrapped to the window) for <paramref name="duration"/>, then closes the
    /// window; nothing without a display. A window the process has open already (a start that failed after
    /// its window opened) becomes the message's: a second window after a closed one could crash the
    /// process, its graphics functions still pointing into the driver the first one loaded.
    /// </summary>
    public static void Show(string title, string text, TimeSpan duration)
    {
        if (Raylib.IsWindowReady()) TakeOver(title);
        else
        {
            if (DisplayCheck.Problem() is not null) return;
            Raylib.SetConfigFlags(ConfigFlags.VSyncHint);
            WindowOpening.InitWindow(Width, Height, title);
            if (!Raylib.IsWindowReady()) return;
        }
        try
        {
            Raylib.SetTargetFPS(30);
            var lines = Wrap(text, 20, Width - 40);
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < duration && !Raylib.WindowShouldClose())
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new RColor(24, 26, 40, 255));
                for (int i = 0; i < lines.Count; i++) Raylib.DrawText(lines[i], 20, 24 + i * 26, 20, RColor.RayWhite);
                Raylib.EndDrawing();
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>Closes the process's window, if one is open (a start that failed with nothing to show).</summary>
    public static void CloseIfOpen()
    {
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }

    // The open window made the message's: out of fullscreen, its title and size, no size limit left from the game's.
    static void TakeOver(string title)
    {
        if (Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
        Raylib.SetWindowMinSize(1, 1);
        Raylib.SetWindowTitle(title);
        Raylib.SetWindowSize(Width, Height);
    }

    static List<string> Wrap(string text, int size, int width)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var longer = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && Raylib.MeasureText(longer, size) > width)
            {
                lines.Add(line);
                line = word;
            }
            else line = longer;
        }
        if (line.Length > 0) lines.Add(line);
        return lines;
    }
}
