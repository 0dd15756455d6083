using System.Numerics;
using Orbivane.Platform;

namespace Orbivane.Content;

/// <summary>The opening scene's title card: a ringed planet with a rocket on its orbit, under a field of stars, drawn in code.</summary>
public static class TitleCard
{
    public const int Size = 440;

    public static Sprite Make() => new("title card", Size, Size, 100f, Draw);

    static byte[] Draw(Sprite s)
    {
        var c = new PixelCanvas(s.Width, s.Height);
        float w = s.Width, h = s.Height, cx = w / 2f, cy = h * 0.54f;

        // Stars from a fixed little hash, so the card is the same every time.
        uint state = 0x0B17A5E;
        for (int i = 0; i < 70; i++)
        {
            state = state * 1664525u + 1013904223u;
            float x = (state >> 8) % (uint)w;
            state = state * 1664525u + 1013904223u;
            float y = (state >> 8) % (uint)h;
            float r = 0.8f + (state & 3) * 0.5f;
            c.FillCircle(x, y, r, Color.White.WithAlpha(0.35f + (state >> 28) / 30f));
        }

        // Orbit paths around the planet.
        c.FillRing(cx, cy, w * 0.46f, w * 0.455f, Palette.TextDim.WithAlpha(0.35f));
        c.FillRing(cx, cy, w * 0.38f, w * 0.375f, Palette.TextDim.WithAlpha(0.25f));

        // The ring's far half goes behind the planet, its near half in front.
        var ringColor = Palette.Accent.WithAlpha(0.9f);
        c.FillPolygon(RingHalf(cx, cy, w * 0.36f, w * 0.075f, w * 0.29f, w * 0.048f, far: true), ringColor.WithAlpha(0.7f));

        // The planet: a glow, the body, a lit side and a band.
        c.FillCircle(cx, cy, w * 0.27f, Palette.Window.WithAlpha(0.18f));
        c.FillCircle(cx, cy, w * 0.22f, Color.FromHex("#3A4FB8"));
        c.FillCircle(cx - w * 0.05f, cy - w * 0.05f, w * 0.16f, Color.FromHex("#5B74E0"));
        c.FillCircle(cx - w * 0.08f, cy - w * 0.08f, w * 0.07f, Color.FromHex("#8FA3F5"));
        c.FillRect(cx - w * 0.2f, cy + w * 0.07f, cx + w * 0.2f, cy + w * 0.09f, Color.FromHex("#2B3C96").WithAlpha(0.7f));

        c.FillPolygon(RingHalf(cx, cy, w * 0.36f, w * 0.075f, w * 0.29f, w * 0.048f, far: false), ringColor);

        // A small rocket climbing the outer orbit, with its flame.
        var nose = new Vector2(cx + w * 0.33f, cy - w * 0.36f);
        var dir = Vector2.Normalize(new Vector2(-0.55f, -1f));
        var side = new Vector2(-dir.Y, dir.X);
        float len = w * 0.1f, half = w * 0.028f;
        var tail = nose - dir * len;
        c.FillPolygon(new[] { tail - dir * w * 0.05f, tail + side * half * 0.7f, tail - side * half * 0.7f }, Palette.Flame);
        c.FillPolygon(new[] { tail + side * half * 1.8f, tail + dir * len * 0.35f + side * half, tail + dir * len * 0.35f - side * half, tail - side * half * 1.8f }, Palette.Fin);
        c.FillPolygon(new[] { nose, tail + side * half, tail - side * half }, Palette.Hull);
        c.FillCircle(nose.X - dir.X * len * 0.45f, nose.Y - dir.Y * len * 0.45f, half * 0.55f, Palette.Window);
        return c.ToRgba();
    }

    /// <summary>Half of a flat elliptic ring (y down): the far half above the centre line, the near half below it.</summary>
    static Vector2[] RingHalf(float cx, float cy, float outerX, float outerY, float innerX, float innerY, bool far)
    {
        const int Steps = 48;
        var points = new Vector2[2 * (Steps + 1)];
        float sign = far ? -1f : 1f;
        for (int i = 0; i <= Steps; i++)
        {
            float a = MathF.PI * i / Steps;
            points[i] = new Vector2(cx + outerX * MathF.Cos(a), cy + sign * outerY * MathF.Sin(a));
            float b = MathF.PI * (Steps - i) / Steps;
            points[Steps + 1 + i] = new Vector2(cx + innerX * MathF.Cos(b), cy + sign * innerY * MathF.Sin(b));
        }
        return points;
    }
}
