/*
 * Paints shapes into four float planes and hands them over as bytes. Each public shape method
 * gives Fill a bounding box and an inside test; Fill counts the samples that pass in each pixel
 * and Blend lays the colour over what is there. Later shapes cover earlier ones, so draw from back
 * to front, then call ToRgba.
 */
using System.Numerics;
using Orbivane.Platform;

namespace Orbivane.Content;

/// <summary>
/// A small software painter for procedural sprites: filled circles, polygons and rectangles with
/// soft (supersampled) edges, composited over what is already drawn. Coordinates are pixels, y down.
/// </summary>
public sealed class PixelCanvas
{
    const int Samples = 4; // per axis: 16 coverage samples a pixel

    /// <summary>
    /// One entry per pixel at y * Width + x, starting at zero, so transparent. Colour is kept
    /// unmultiplied by alpha, with 1 as full.
    /// </summary>
    readonly float[] _r, _g, _b, _a;

    public PixelCanvas(int width, int height)
    {
        Width = width;
        Height = height;
        _r = new float[width * height];
        _g = new float[width * height];
        _b = new float[width * height];
        _a = new float[width * height];
    }

    public int Width { get; }
    public int Height { get; }

    public void FillCircle(float cx, float cy, float radius, Color color) =>
        Fill(cx - radius, cy - radius, cx + radius, cy + radius, color, (x, y) =>
        {
            float dx = x - cx, dy = y - cy;
            return dx * dx + dy * dy <= radius * radius;
        });

    public void FillRing(float cx, float cy, float outer, float inner, Color color) =>
        Fill(cx - outer, cy - outer, cx + outer, cy + outer, color, (x, y) =>
        {
            // Squared distances are compared with squared radii, which needs no square root.
            float d = (x - cx) * (x - cx) + (y - cy) * (y - cy);
            return d <= outer * outer && d >= inner * inner;
        });

    public void FillEllipse(float cx, float cy, float rx, float ry, Color color) =>
        Fill(cx - rx, cy - ry, cx + rx, cy + ry, color, (x, y) =>
        {
            float dx = (x - cx) / rx, dy = (y - cy) / ry;
            return dx * dx + dy * dy <= 1f;
        });

    public void FillRect(float x0, float y0, float x1, float y1, Color color) =>
        Fill(x0, y0, x1, y1, color, (x, y) => x >= x0 && x <= x1 && y >= y0 && y <= y1);

    /// <summary>Any simple polygon (even-odd rule).</summary>
    public void FillPolygon(IReadOnlyList<Vector2> points, Color color)
    {
        // The bounds start inverted so the first point sets all four.
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in points)
        {
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
        }
        Fill(minX, minY, maxX, maxY, color, (x, y) => Inside(points, x, y));
    }

    /// <summary>A thick line with round ends.</summary>
    public void Line(Vector2 a, Vector2 b, float thickness, Color color)
    {
        float r = thickness / 2f;
        var ab = b - a;
        // The floor keeps a line whose ends coincide from dividing by zero; it draws a dot.
        float len2 = MathF.Max(1e-6f, ab.LengthSquared());
        Fill(MathF.Min(a.X, b.X) - r, MathF.Min(a.Y, b.Y) - r, MathF.Max(a.X, b.X) + r, MathF.Max(a.Y, b.Y) + r, color, (x, y) =>
        {
            var p = new Vector2(x, y);
            // The nearest point of the segment, as a share from a to b. From (0, 0) to (10, 0),
            // the sample (11, 1) gives 1.1, clamped to 1, so it is measured from b, which rounds
            // the end.
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
            return Vector2.DistanceSquared(p, a + ab * t) <= r * r;
        });
    }

    void Fill(float x0, float y0, float x1, float y1, Color color, Func<float, float, bool> inside)
    {
        // The box is widened to whole pixels and cut to the canvas, so shapes may overhang it.
        // Wholly outside, the range is empty.
        int ix0 = Math.Max(0, (int)MathF.Floor(x0)), iy0 = Math.Max(0, (int)MathF.Floor(y0));
        int ix1 = Math.Min(Width - 1, (int)MathF.Ceiling(x1)), iy1 = Math.Min(Height - 1, (int)MathF.Ceiling(y1));
        for (int py = iy0; py <= iy1; py++)
        for (int px = ix0; px <= ix1; px++)
        {
            int hits = 0;
            // Samples sit at 0.125, 0.375, 0.625 and 0.875 of the pixel on each axis; 8 hits of 16
            // halve the colour's alpha.
            for (int sy = 0; sy < Samples; sy++)
            for (int sx = 0; sx < Samples; sx++)
                if (inside(px + (sx + 0.5f) / Samples, py + (sy + 0.5f) / Samples)) hits++;
            if (hits == 0) continue;
            Blend(py * Width + px, color, color.A * hits / (float)(Samples * Samples));
        }
    }

    /// <summary>
    /// Source-over blending. Half cover on half cover gives 0.5 + 0.5 * 0.5 = 0.75, so two shapes
    /// that meet inside a pixel leave it partly transparent.
    /// </summary>
    void Blend(int i, Color c, float alpha)
    {
        float inv = 1f - alpha;
        float outA = alpha + _a[i] * inv;
        // Nothing over nothing would divide by zero below.
        if (outA <= 0f) return;
        _r[i] = (c.R * alpha + _r[i] * _a[i] * inv) / outA;
        _g[i] = (c.G * alpha + _g[i] * _a[i] * inv) / outA;
        _b[i] = (c.B * alpha + _b[i] * _a[i] * inv) / outA;
        _a[i] = outA;
    }

    static bool Inside(IReadOnlyList<Vector2> poly, float x, float y)
    {
        bool inside = false;
        for (int i = 0, j = poly.Count - 1; i < poly.Count; j = i++)
        {
            var a = poly[i];
            var b = poly[j];
            // Counts the edges crossed to the right of the point. The strict test on both ends
            // skips level edges, so the division is never by zero, and counts a shared corner
            // once.
            if ((a.Y > y) != (b.Y > y) && x < (b.X - a.X) * (y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    /// <summary>The picture as RGBA bytes, row 0 at the top.</summary>
    public byte[] ToRgba()
    {
        var bytes = new byte[Width * Height * 4];
        for (int i = 0; i < _a.Length; i++)
        {
            bytes[i * 4] = ToByte(_r[i]);
            bytes[i * 4 + 1] = ToByte(_g[i]);
            bytes[i * 4 + 2] = ToByte(_b[i]);
            bytes[i * 4 + 3] = ToByte(_a[i]);
        }
        return bytes;
    }

    /// <summary>
    /// Clamped before the cast, which would otherwise wrap values outside 0 to 255.
    /// </summary>
    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
