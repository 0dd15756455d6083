using System.Numerics;
using Orbivane.Platform;

namespace Orbivane.Content;

/// <summary>
/// The game's icon, drawn from code at any size: the rocket climbing past a token on a rounded square of
/// the climb's deep-space colour, under a few stars and an orbit. The window shows it in its title bar and
/// task switcher; the desktop entry uses the same picture written as a PNG.
/// </summary>
public static class AppIcon
{
    /// <summary>The size written for the desktop entry (hicolor/256x256).</summary>
    public const int PackageSize = 256;

    /// <summary>The sizes handed to the window; the window manager picks the one it shows.</summary>
    public static readonly int[] WindowSizes = { 32, 64, 128 };

    /// <summary>How far the rocket leans to the right, in radians: it flies the way it faces.</summary>
    const float Lean = 0.36f;

    /// <summary>The window's icons, one for each of <see cref="WindowSizes"/>.</summary>
    public static IReadOnlyList<RgbaImage> ForWindow()
    {
        var icons = new RgbaImage[WindowSizes.Length];
        for (int i = 0; i < icons.Length; i++) icons[i] = Paint(WindowSizes[i]);
        return icons;
    }

    public static RgbaImage Paint(int size)
    {
        if (size < 16) throw new ArgumentOutOfRangeException(nameof(size), "an icon is at least 16 pixels");
        float s = size, line = MathF.Max(1f, s * 0.012f);

        var tile = new PixelCanvas(size, size);
        tile.FillPolygon(RoundedSquare(s * 0.04f, s * 0.96f, s * 0.2f), Palette.Space);
        var mask = tile.ToRgba();

        var scene = new PixelCanvas(size, size);
        scene.FillCircle(s * 0.5f, s * 0.62f, s * 0.5f, FieldPalette.NoName1.Nebula.WithAlpha(0.35f));
        scene.FillCircle(s * 0.62f, s * 0.36f, s * 0.26f, Palette.Window.WithAlpha(0.12f));
        Stars(scene, s);
        scene.FillRing(s * 0.5f, s * 1.02f, s * 0.62f, s * 0.62f - line, Palette.TextDim.WithAlpha(0.45f));
        scene.FillRing(s * 0.5f, s * 1.02f, s * 0.5f, s * 0.5f - line, Palette.TextDim.WithAlpha(0.3f));

        // The rocket, its flame and a token beside it.
        float rocketHeight = s * 0.6f, rocketWidth = rocketHeight * GameSprites.RocketWidth / GameSprites.RocketHeight;
        var centre = new Vector2(s * 0.54f, s * 0.45f);
        Flame(scene, centre, rocketWidth, rocketHeight);
        var picture = scene.ToRgba();

        int coinSize = Math.Max(4, (int)MathF.Round(s * 0.17f));
        Stamp(picture, size, GameSprites.DrawCoin(new Sprite("icon coin", coinSize, coinSize, 1f, GameSprites.DrawCoin)), coinSize, coinSize, new Vector2(s * 0.24f, s * 0.28f), 0f);
        int rw = Math.Max(4, (int)MathF.Round(rocketWidth)), rh = Math.Max(8, (int)MathF.Round(rocketHeight));
        Stamp(picture, size, GameSprites.DrawRocket(new Sprite("icon rocket", rw, rh, 1f, GameSprites.DrawRocket)), rw, rh, centre, Lean);

        var icon = tile.ToRgba();
        SkinPainter.Over(icon, picture, mask);
        return new RgbaImage(size, size, icon);
    }

    /// <summary>Stars from a fixed little hash, so the icon is the same every time.</summary>
    static void Stars(PixelCanvas c, float s)
    {
        uint state = 0x0B1A7E;
        for (int i = 0; i < 18; i++)
        {
            state = state * 1664525u + 1013904223u;
            float x = s * (0.08f + 0.84f * ((state >> 8) % 1000u) / 1000f);
            state = state * 1664525u + 1013904223u;
            float y = s * (0.08f + 0.6f * ((state >> 8) % 1000u) / 1000f);
            float r = MathF.Max(0.7f, s * (0.004f + (state & 3) * 0.002f));
            c.FillCircle(x, y, r, Color.White.WithAlpha(0.45f + (state >> 28) / 40f));
        }
    }

    /// <summary>The engine's flame behind the nozzle, leaning with the rocket.</summary>
    static void Flame(PixelCanvas c, Vector2 centre, float w, float h)
    {
        Vector2 At(float u, float v) => centre + Turn(new Vector2((u - 0.5f) * w, (v - 0.5f) * h), Lean);
        c.FillPolygon(new[] { At(0.36f, 0.93f), At(0.64f, 0.93f), At(0.56f, 1.12f), At(0.5f, 1.24f), At(0.44f, 1.12f) }, Palette.Flame);
        c.FillPolygon(new[] { At(0.42f, 0.93f), At(0.58f, 0.93f), At(0.53f, 1.06f), At(0.5f, 1.13f), At(0.47f, 1.06f) }, Palette.FlameCore);
    }

    /// <summary>Turns a y-down offset clockwise on screen by <paramref name="angle"/> radians.</summary>
    static Vector2 Turn(Vector2 d, float angle)
    {
        float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
        return new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
    }

    /// <summary>Draws a picture centred on a point and turned by an angle over an RGBA buffer, sampled bilinearly.</summary>
    static void Stamp(byte[] dst, int size, byte[] src, int sw, int sh, Vector2 centre, float angle)
    {
        var layer = new byte[dst.Length];
        float reach = MathF.Sqrt(sw * sw + sh * sh) / 2f + 1f;
        int x0 = Math.Max(0, (int)(centre.X - reach)), x1 = Math.Min(size - 1, (int)(centre.X + reach));
        int y0 = Math.Max(0, (int)(centre.Y - reach)), y1 = Math.Min(size - 1, (int)(centre.Y + reach));
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                var local = Turn(new Vector2(x + 0.5f, y + 0.5f) - centre, -angle) + new Vector2(sw / 2f, sh / 2f);
                Sample(src, sw, sh, local.X - 0.5f, local.Y - 0.5f, layer, (y * size + x) * 4);
            }
        SkinPainter.Over(dst, layer, null);
    }

    /// <summary>Bilinear sample with premultiplied alpha, so transparent neighbours do not darken the edge.</summary>
    static void Sample(byte[] src, int w, int h, float fx, float fy, byte[] dst, int at)
    {
        int ix = (int)MathF.Floor(fx), iy = (int)MathF.Floor(fy);
        float tx = fx - ix, ty = fy - iy;
        float r = 0f, g = 0f, b = 0f, a = 0f;
        for (int k = 0; k < 4; k++)
        {
            int px = ix + (k & 1), py = iy + (k >> 1);
            if (px < 0 || py < 0 || px >= w || py >= h) continue;
            float weight = ((k & 1) == 1 ? tx : 1f - tx) * ((k >> 1) == 1 ? ty : 1f - ty);
            int i = (py * w + px) * 4;
            float pa = src[i + 3] / 255f * weight;
            r += src[i] * pa;
            g += src[i + 1] * pa;
            b += src[i + 2] * pa;
            a += pa;
        }
        if (a <= 0f) return;
        dst[at] = (byte)Math.Clamp((int)MathF.Round(r / a), 0, 255);
        dst[at + 1] = (byte)Math.Clamp((int)MathF.Round(g / a), 0, 255);
        dst[at + 2] = (byte)Math.Clamp((int)MathF.Round(b / a), 0, 255);
        dst[at + 3] = (byte)Math.Clamp((int)MathF.Round(a * 255f), 0, 255);
    }

    /// <summary>A square from <paramref name="from"/> to <paramref name="to"/> on both axes with rounded corners.</summary>
    static List<Vector2> RoundedSquare(float from, float to, float radius)
    {
        var points = new List<Vector2>();
        const int Steps = 10;
        var corners = new[] { new Vector2(to - radius, from + radius), new Vector2(to - radius, to - radius), new Vector2(from + radius, to - radius), new Vector2(from + radius, from + radius) };
        for (int c = 0; c < 4; c++)
            for (int i = 0; i <= Steps; i++)
            {
                float angle = -MathF.PI / 2f + (c + i / (float)Steps) * MathF.PI / 2f;
                points.Add(corners[c] + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius);
            }
        return points;
    }
}
