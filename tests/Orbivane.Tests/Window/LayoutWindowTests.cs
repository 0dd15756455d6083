using Orbivane.Content;
using Orbivane.Platform;
using Orbivane.Tests.Support;

namespace Orbivane.Tests.Window;

/// <summary>
/// The portrait canvas in windows of several shapes: centred, scaled as a whole, and the bars beside it
/// in the background colour of the climb. One child process per size, each saving the canvas and the
/// whole window.
/// </summary>
public sealed class LayoutWindowTests
{
    const int CanvasWidth = 540, CanvasHeight = 960;

    [SkippableTheory]
    [InlineData(540, 960)]      // the canvas's own size: no bars, no scaling
    [InlineData(1920, 1080)]    // a landscape monitor: bars left and right
    [InlineData(3840, 2160)]    // 4K
    public void The_canvas_sits_centred_and_scaled_with_bars_of_the_background_colour(int width, int height)
    {
        Skip.IfNot(WindowTestEnvironment.TryGetDisplay(out _, out var reason), reason);
        using var dir = new TempDir();
        // 90 frames: the start screen's fade-in is over, so the canvas shows the plain background too.
        var run = WindowTestEnvironment.RunGame(
            new[] { "--scene", "1", "--frames", "90", "--window-size", $"{width}x{height}", "--data-dir", dir.File("data"),
                "--screenshot", dir.File("canvas.png"), "--window-screenshot", dir.File("window.png") },
            WindowTestEnvironment.ChildEnvironment(), TimeSpan.FromSeconds(90));
        Assert.True(run.ExitCode == 0 && !run.TimedOut, run.ToString());

        var canvas = PngReader.Load(dir.File("canvas.png"));
        var window = PngReader.Load(dir.File("window.png"));
        Assert.Equal((CanvasWidth, CanvasHeight), (canvas.Width, canvas.Height));
        Assert.Equal((width, height), (window.Width, window.Height));

        var box = Letterbox.Fit(width, height, CanvasWidth, CanvasHeight);
        uint background = Rgba(FieldPalette.Background[0]);
        Assert.Equal(width > CanvasWidth, box.HasBars);
        if (box.HasBars)
        {
            // Both bars, top to bottom, are the run's background colour (not black).
            int bar = (int)box.OffsetX;
            foreach (int x in new[] { 0, bar / 2, bar - 2, width - bar + 1, width - bar / 2, width - 1 })
                for (int y = 0; y < height; y += height / 24)
                    Assert.True(Near(window.Pixel(x, y), background, 1), $"bar pixel ({x}, {y}) is {window.Pixel(x, y):X8}, expected the background {background:X8}");
        }

        // Inside the canvas's rectangle the window shows the canvas scaled with bilinear filtering. Edges
        // (texts, buttons, the rocket) move with any error of place or scale, so they are compared there.
        int edges = 0, matched = 0;
        int left = (int)MathF.Ceiling(box.OffsetX) + 1, right = (int)(box.OffsetX + CanvasWidth * box.Scale) - 2;
        int top = (int)MathF.Ceiling(box.OffsetY) + 1, bottom = (int)(box.OffsetY + CanvasHeight * box.Scale) - 2;
        for (int wy = top; wy < bottom; wy += 3)
            for (int wx = left; wx < right; wx += 3)
            {
                float u = (wx + 0.5f - box.OffsetX) / box.Scale - 0.5f, v = (wy + 0.5f - box.OffsetY) / box.Scale - 0.5f;
                int x = Math.Clamp((int)MathF.Floor(u), 0, CanvasWidth - 2), y = Math.Clamp((int)MathF.Floor(v), 0, CanvasHeight - 2);
                if (Flat(canvas, Math.Max(x, 1), Math.Max(y, 1), 1)) continue;
                edges++;
                if (Near(window.Pixel(wx, wy), Bilinear(canvas, u, v), 16)) matched++;
            }
        Assert.True(edges >= 1000, $"only {edges} edge pixels to compare");
        Assert.True(matched >= edges * 0.95, $"{matched} of {edges} edge pixels of the canvas found at their place in the window");
    }

    static uint Bilinear(RgbaImage image, float u, float v)
    {
        int x = Math.Clamp((int)MathF.Floor(u), 0, image.Width - 2), y = Math.Clamp((int)MathF.Floor(v), 0, image.Height - 2);
        float fx = Math.Clamp(u - x, 0f, 1f), fy = Math.Clamp(v - y, 0f, 1f);
        uint result = 0xFF;
        for (int shift = 8; shift < 32; shift += 8)
        {
            float Channel(int px, int py) => (image.Pixel(px, py) >> shift) & 0xFF;
            float top = Channel(x, y) * (1 - fx) + Channel(x + 1, y) * fx;
            float bottom = Channel(x, y + 1) * (1 - fx) + Channel(x + 1, y + 1) * fx;
            result |= (uint)MathF.Round(top * (1 - fy) + bottom * fy) << shift;
        }
        return result;
    }

    [Fact]
    public void The_bars_follow_the_background_as_it_changes_along_the_climb()
    {
        using var game = new TestGame();
        game.Step(2);
        var camera = game.Play.Camera.GetComponent<Camera>()!;
        Assert.Equal(FieldPalette.Background[0], RaylibHost.BarColor(game.Engine));

        game.Play.Camera.GetComponent<Orbivane.Field.colorChange>()!.Cycle();
        game.Step(60);
        Assert.NotEqual(FieldPalette.Background[0], camera.BackgroundColor);
        Assert.Equal(camera.BackgroundColor.WithAlpha(1f), RaylibHost.BarColor(game.Engine));
    }

    static uint Rgba(Color c) => ((uint)c.R8 << 24) | ((uint)c.G8 << 16) | ((uint)c.B8 << 8) | 0xFF;

    static bool Near(uint a, uint b, int tolerance)
    {
        for (int shift = 8; shift < 32; shift += 8)
            if (Math.Abs((int)((a >> shift) & 0xFF) - (int)((b >> shift) & 0xFF)) > tolerance) return false;
        return true;
    }

    static bool Flat(RgbaImage image, int x, int y, int radius)
    {
        uint c = image.Pixel(x, y);
        for (int dy = -radius; dy <= radius; dy++)
            for (int dx = -radius; dx <= radius; dx++)
                if (!Near(image.Pixel(x + dx, y + dy), c, 2)) return false;
        return true;
    }
}
