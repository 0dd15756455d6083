using System.Numerics;
using Orbivane.Content;
using Orbivane.Platform;
using Orbivane.Scenes;

namespace Orbivane.Diagnostics;

/// <summary>
/// Draws the 35 skins' rockets side by side in the window, as the shop shows them, saves the picture as
/// a PNG and closes: for checking the art at a glance.
/// </summary>
public static class SkinSheet
{
    public const int Columns = 5, Rows = 7;
    /// <summary>Each skin's cell on the 540 × 960 canvas, and the rocket drawn in its middle.</summary>
    public const float CellWidth = 108f, CellHeight = 137f, ThumbWidth = 56f, ThumbHeight = 112f;

    /// <summary>The canvas rectangle (origin bottom-left) of a skin's rocket on the sheet.</summary>
    public static (float x, float y, float width, float height) ThumbRect(int id)
    {
        int col = id % Columns, row = id / Columns;
        float cx = CellWidth * (col + 0.5f), cyFromTop = CellHeight * (row + 0.5f);
        return (cx - ThumbWidth / 2f, 960f - cyFromTop - ThumbHeight / 2f, ThumbWidth, ThumbHeight);
    }

    public static int Render(string pngPath, TextWriter stdout, TextWriter stderr)
    {
        if (DisplayCheck.Problem() is { } noDisplay)
        {
            stderr.WriteLine($"orbivane: {noDisplay}");
            return 1;
        }
        var dir = Path.Combine(Path.GetTempPath(), $"orbivane-sheet-{Environment.ProcessId}");
        using var log = new Log(stdout);
        try
        {
            using var prefs = PlayerPrefs.Open(DataDirectory.Prepare(dir), log);
            using var engine = new Engine(new EngineOptions { Seed = 0, Log = log, Prefs = prefs });
            var skins = new SkinSprites();
            var f = new UiFactory(engine);
            var root = f.Canvas("SkinSheet", 0);
            f.Group(root, "Back", Palette.Space);
            for (int id = 0; id < skins.Count; id++)
            {
                var (x, y, w, h) = ThumbRect(id);
                var thumb = f.Box(root, "Skin" + id, Vector2.Zero, new Vector2(x + w / 2f, y + h / 2f), new Vector2(w, h), Color.White);
                thumb.GetComponent<Image>()!.Sprite = skins.Thumbnail(id);
            }
            using var host = new RaylibHost(engine, new WindowOptions(Title: "Orbivane skins", Mute: true));
            host.Run(3);
            host.SaveScreenshot(pngPath);
            return 0;
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
