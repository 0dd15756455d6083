using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace Orbivane.FirstFrame;

/// <summary>
/// The bare program the game's first frame is timed against: a window of the same size and flags, and a
/// first picture of the same number of UI elements and world sprites (each a textured quad from one page of
/// sprites, the UI elements with a label each), drawn as plainly as Raylib allows. It prints its own time
/// from the process's start to that picture, in the game's words.
/// </summary>
internal static class BareWindow
{
    public const string Line = "First frame shown";

    public static int Run(int width, int height, int sprites, int uiElements)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(width, height, "Orbivane");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("bare window: the window could not be opened");
            return 1;
        }

        var pageImage = Raylib.GenImageGradientLinear(1024, 1024, 45, Color.SkyBlue, Color.DarkBlue);
        var page = Raylib.LoadTextureFromImage(pageImage);
        Raylib.UnloadImage(pageImage);

        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        var source = new Rectangle(0, 0, 128, 128);
        for (int i = 0; i < sprites; i++)
            Raylib.DrawTexturePro(page, source, new Rectangle(20 + i * 7 % (width - 80), 40 + i * 13 % (height - 80), 48, 48), Vector2.Zero, i * 11f, Color.White);
        for (int i = 0; i < uiElements; i++)
        {
            var at = new Rectangle(40, 60 + i * 70 % (height - 120), width - 80, 56);
            Raylib.DrawTexturePro(page, source, at, Vector2.Zero, 0f, Color.White);
            Raylib.DrawText("Orbivane", (int)at.X + 12, (int)at.Y + 12, 32, Color.RayWhite);
        }
        Raylib.EndDrawing();

        var shown = DateTime.UtcNow - Process.GetCurrentProcess().StartTime.ToUniversalTime();
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} {1:F0} ms after start", Line, shown.TotalMilliseconds));
        Raylib.UnloadTexture(page);
        Raylib.CloseWindow();
        return 0;
    }
}
