using System.Numerics;
using Orbivane.Platform;

namespace Orbivane.Content;

/// <summary>
/// A small software painter for procedural sprites: filled circles, rings, lines, polygons and rectangles
/// with soft edges (from the exact share of a pixel covered, or a signed distance), composited over what is
/// already drawn. Coordinates are pixels, y down.
/// </summary>
public sealed class PixelCanvas
{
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
        FillByDistance(cx - radius, cy - radius, cx + radius, cy + radius, color, (x, y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - radius);

    public void FillRing(float cx, float cy, float outer, float inner, Color color) =>
        FillByDistance(cx - outer, cy - outer, cx + outer, cy + outer, color, (x, y) =>
        {
            float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
            return MathF.Max(d - outer, inner - d);
        });

    public void FillEllipse(float cx, float cy, float rx, float ry, Color color) =>
        FillByDistance(cx - rx, cy - ry, cx + rx, cy + ry, color, (x, y) =>
        {
            // Distance to the ellipse, scaled back to pixels along the smaller radius: close enough for an edge of one pixel.
            float dx = (x - cx) / rx, dy = (y - cy) / ry;
            return (MathF.Sqrt(dx * dx + dy * dy) - 1f) * MathF.Min(rx, ry);
        });

    /// <summary>An axis-aligned rectangle; edge pixels get the share of them that it covers.</summary>
    public void FillRect(float x0, float y0, float x1, float y1, Color color)
    {
        int ix0 = Math.Max(0, (int)MathF.Floor(x0)), iy0 = Math.Max(0, (int)MathF.Floor(y0));
        int ix1 = Math.Min(Width - 1, (int)MathF.Ceiling(x1)), iy1 = Math.Min(Height - 1, (int)MathF.Ceiling(y1));
        for (int py = iy0; py <= iy1; py++)
        {
            float cover_y = Overlap(py, py + 1, y0, y1);
            if (cover_y <= 0f) continue;
            for (int px = ix0; px <= ix1; px++)
            {
                float cover = cover_y * Overlap(px, px + 1, x0, x1);
                if (cover > 0f) Blend(py * Width + px, color, color.A * cover);
            }
        }
    }

    /// <summary>Any simple polygon (even-odd rule), exact across each row and sampled four times down each pixel.</summary>
    public void FillPolygon(IReadOnlyList<Vector2> points, Color color)
    {
        float minY = float.MaxValue, maxY = float.MinValue, minX = float.MaxValue, maxX = float.MinValue;
        foreach (var p in points)
        {
            minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
        }
        int iy0 = Math.Max(0, (int)MathF.Floor(minY)), iy1 = Math.Min(Height - 1, (int)MathF.Ceiling(maxY));
        int ix0 = Math.Max(0, (int)MathF.Floor(minX)), ix1 = Math.Min(Width - 1, (int)MathF.Ceiling(maxX));
        if (ix1 < ix0) return;
        var coverage = new float[ix1 - ix0 + 1];
        var crossings = new List<float>();
        const int Rows = 4;
        for (int py = iy0; py <= iy1; py++)
        {
            Array.Clear(coverage);
            for (int row = 0; row < Rows; row++)
            {
                float y = py + (row + 0.5f) / Rows;
                crossings.Clear();
                for (int i = 0, j = points.Count - 1; i < points.Count; j = i++)
                {
                    var a = points[i];
                    var b = points[j];
                    if ((a.Y > y) != (b.Y > y)) crossings.Add(a.X + (b.X - a.X) * (y - a.Y) / (b.Y - a.Y));
                }
                crossings.Sort();
                for (int k = 0; k + 1 < crossings.Count; k += 2)
                {
                    float from = crossings[k], to = crossings[k + 1];
                    int first = Math.Max(ix0, (int)MathF.Floor(from)), last = Math.Min(ix1, (int)MathF.Ceiling(to));
                    for (int px = first; px <= last; px++) coverage[px - ix0] += Overlap(px, px + 1, from, to) / Rows;
                }
            }
            for (int px = ix0; px <= ix1; px++)
            {
                float cover = MathF.Min(1f, coverage[px - ix0]);
                if (cover > 0f) Blend(py * Width + px, color, color.A * cover);
            }
        }
    }

    /// <summary>A thick line with round ends.</summary>
    public void Line(Vector2 a, Vector2 b, float thickness, Color color)
    {
        float r = thickness / 2f;
        var ab = b - a;
        float len2 = MathF.Max(1e-6f, ab.LengthSquared());
        FillByDistance(MathF.Min(a.X, b.X) - r, MathF.Min(a.Y, b.Y) - r, MathF.Max(a.X, b.X) + r, MathF.Max(a.Y, b.Y) + r, color, (x, y) =>
        {
            var p = new Vector2(x, y);
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
            return Vector2.Distance(p, a + ab * t) - r;
        });
    }

    /// <summary>
    /// Fills where a signed distance (pixels, negative inside) is below 0, with a one-pixel soft edge:
    /// one evaluation a pixel at its centre.
    /// </summary>
    void FillByDistance(float x0, float y0, float x1, float y1, Color color, Func<float, float, float> distance)
    {
        int ix0 = Math.Max(0, (int)MathF.Floor(x0) - 1), iy0 = Math.Max(0, (int)MathF.Floor(y0) - 1);
        int ix1 = Math.Min(Width - 1, (int)MathF.Ceiling(x1) + 1), iy1 = Math.Min(Height - 1, (int)MathF.Ceiling(y1) + 1);
        for (int py = iy0; py <= iy1; py++)
        for (int px = ix0; px <= ix1; px++)
        {
            float cover = Math.Clamp(0.5f - distance(px + 0.5f, py + 0.5f), 0f, 1f);
            if (cover > 0f) Blend(py * Width + px, color, color.A * cover);
        }
    }

    static float Overlap(float a0, float a1, float b0, float b1) => MathF.Max(0f, MathF.Min(a1, b1) - MathF.Max(a0, b0));

    void Blend(int i, Color c, float alpha)
    {
        float inv = 1f - alpha;
        float outA = alpha + _a[i] * inv;
        if (outA <= 0f) return;
        _r[i] = (c.R * alpha + _r[i] * _a[i] * inv) / outA;
        _g[i] = (c.G * alpha + _g[i] * _a[i] * inv) / outA;
        _b[i] = (c.B * alpha + _b[i] * _a[i] * inv) / outA;
        _a[i] = outA;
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

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
