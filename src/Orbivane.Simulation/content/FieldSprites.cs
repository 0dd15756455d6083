using System.Globalization;
using System.Numerics;
using Orbivane.Platform;

namespace Orbivane.Content;

/// <summary>How a planet's face is painted.</summary>
public enum PlanetLook { Rocky, Banded, Dark, Molten }

/// <summary>
/// The obstacle field's pictures, drawn from the same numbers as the colliders: a planet of radius r is
/// a disc of exactly r world units, a bar of length l and thickness t is an l × t rectangle, an asteroid
/// is the polygon its collider uses. Made once per game; the same request returns the same sprite.
/// </summary>
public sealed class FieldSprites
{
    /// <summary>Pixels per world unit: about twice the on-screen size.</summary>
    public const float PixelsPerUnit = 80f;
    const float NebulaPixelsPerUnit = 24f;
    const int Pad = 2;

    readonly Dictionary<string, Sprite> _made = new();

    public int Count => _made.Count;

    Sprite Make(string key, float worldWidth, float worldHeight, float ppu, Func<Sprite, byte[]> draw)
    {
        if (_made.TryGetValue(key, out var known)) return known;
        int w = 2 * (int)MathF.Ceiling(worldWidth * ppu / 2f) + 2 * Pad;
        int h = 2 * (int)MathF.Ceiling(worldHeight * ppu / 2f) + 2 * Pad;
        var sprite = new Sprite(key, w, h, ppu, draw);
        _made[key] = sprite;
        return sprite;
    }

    static string Key(string kind, FieldTheme theme, params float[] sizes)
    {
        var key = kind + ":" + theme.Name;
        foreach (var s in sizes) key += ":" + s.ToString("0.###", CultureInfo.InvariantCulture);
        return key;
    }

    // ------------------------------------------------------------------ planets

    public Sprite Planet(FieldTheme theme, float radius, PlanetLook look) =>
        Make(Key("planet-" + look, theme, radius), radius * 2f, radius * 2f, PixelsPerUnit, s =>
        {
            var c = new PixelCanvas(s.Width, s.Height);
            PaintPlanet(c, s.Width / 2f, s.Height / 2f, radius * PixelsPerUnit, theme, look);
            return c.ToRgba();
        });

    /// <summary>A planet with the dotted path of its moon around it (the moon is its own sprite).</summary>
    public Sprite OrbitPlanet(FieldTheme theme, float radius, float orbit) =>
        Make(Key("orbit", theme, radius, orbit), orbit * 2f + 0.2f, orbit * 2f + 0.2f, PixelsPerUnit, s =>
        {
            var c = new PixelCanvas(s.Width, s.Height);
            float cx = s.Width / 2f, cy = s.Height / 2f, o = orbit * PixelsPerUnit;
            for (int i = 0; i < 36; i++)
            {
                float a = i * MathF.PI * 2f / 36f;
                c.FillCircle(cx + MathF.Cos(a) * o, cy + MathF.Sin(a) * o, 2.2f, theme.Glow.WithAlpha(0.35f));
            }
            PaintPlanet(c, cx, cy, radius * PixelsPerUnit, theme, PlanetLook.Banded);
            return c.ToRgba();
        });

    public Sprite Moon(FieldTheme theme, float radius) =>
        Make(Key("moon", theme, radius), radius * 2f, radius * 2f, PixelsPerUnit, s =>
        {
            var c = new PixelCanvas(s.Width, s.Height);
            float r = radius * PixelsPerUnit, cx = s.Width / 2f, cy = s.Height / 2f;
            c.FillCircle(cx, cy, r, theme.Rock);
            c.FillCircle(cx - r * 0.12f, cy - r * 0.12f, r * 0.8f, theme.Light.WithAlpha(0.45f));
            c.FillCircle(cx + r * 0.3f, cy + r * 0.2f, r * 0.22f, theme.Shade.WithAlpha(0.6f));
            c.FillCircle(cx - r * 0.35f, cy + r * 0.35f, r * 0.14f, theme.Shade.WithAlpha(0.6f));
            return c.ToRgba();
        });

    static void PaintPlanet(PixelCanvas c, float cx, float cy, float r, FieldTheme theme, PlanetLook look)
    {
        switch (look)
        {
            case PlanetLook.Dark:
                // A dark body with a glowing rim: the rim is inside the radius, so what glows is solid.
                c.FillCircle(cx, cy, r, theme.Glow);
                c.FillCircle(cx, cy, r * 0.9f, theme.Shade);
                c.FillCircle(cx + r * 0.08f, cy + r * 0.08f, r * 0.72f, theme.Base);
                c.FillCircle(cx + r * 0.15f, cy + r * 0.15f, r * 0.35f, Color.Black.WithAlpha(0.6f));
                return;
            case PlanetLook.Molten:
                c.FillCircle(cx, cy, r, theme.Bar);
                c.FillCircle(cx - r * 0.1f, cy - r * 0.1f, r * 0.82f, theme.Base);
                for (int i = 0; i < 5; i++)
                {
                    float a = i * 1.3f + 0.4f;
                    c.Line(new Vector2(cx + MathF.Cos(a) * r * 0.15f, cy + MathF.Sin(a) * r * 0.15f),
                        new Vector2(cx + MathF.Cos(a) * r * 0.78f, cy + MathF.Sin(a * 1.1f) * r * 0.78f), r * 0.07f, theme.Glow.WithAlpha(0.8f));
                }
                return;
        }
        c.FillCircle(cx, cy, r, theme.Shade);
        c.FillCircle(cx - r * 0.1f, cy - r * 0.1f, r * 0.86f, theme.Base);
        if (look == PlanetLook.Banded)
        {
            FillBand(c, cx, cy, r, -0.55f, -0.35f, theme.Band);
            FillBand(c, cx, cy, r, -0.1f, 0.12f, theme.Band.WithAlpha(0.8f));
            FillBand(c, cx, cy, r, 0.38f, 0.52f, theme.Shade.WithAlpha(0.7f));
        }
        else
        {
            c.FillCircle(cx + r * 0.32f, cy - r * 0.25f, r * 0.2f, theme.Shade.WithAlpha(0.7f));
            c.FillCircle(cx - r * 0.38f, cy + r * 0.3f, r * 0.16f, theme.Shade.WithAlpha(0.7f));
            c.FillCircle(cx + r * 0.1f, cy + r * 0.5f, r * 0.11f, theme.Shade.WithAlpha(0.7f));
        }
        c.FillCircle(cx - r * 0.38f, cy - r * 0.38f, r * 0.18f, theme.Light.WithAlpha(0.55f));
    }

    /// <summary>A horizontal band of the disc between two heights (fractions of the radius), kept inside the disc.</summary>
    static void FillBand(PixelCanvas c, float cx, float cy, float r, float from, float to, Color color)
    {
        var points = new List<Vector2>(34);
        for (int i = 0; i <= 16; i++)
        {
            float y = from + (to - from) * i / 16f;
            points.Add(new Vector2(cx - MathF.Sqrt(MathF.Max(0f, 1f - y * y)) * r, cy + y * r));
        }
        for (int i = 16; i >= 0; i--)
        {
            float y = from + (to - from) * i / 16f;
            points.Add(new Vector2(cx + MathF.Sqrt(MathF.Max(0f, 1f - y * y)) * r, cy + y * r));
        }
        c.FillPolygon(points, color);
    }

    // ------------------------------------------------------------------ bars, rings, asteroids

    /// <summary>An l × t bar: a shard of crystal or a girder, exactly its collider's rectangle.</summary>
    public Sprite Bar(FieldTheme theme, float length, float thickness) =>
        Make(Key("bar", theme, length, thickness), length, thickness, PixelsPerUnit, s =>
        {
            var c = new PixelCanvas(s.Width, s.Height);
            float l = length * PixelsPerUnit, t = thickness * PixelsPerUnit;
            float x0 = (s.Width - l) / 2f, y0 = (s.Height - t) / 2f;
            c.FillRect(x0, y0, x0 + l, y0 + t, theme.Bar);
            c.FillRect(x0, y0, x0 + l, y0 + t * 0.35f, theme.Glow.WithAlpha(0.6f));
            c.FillRect(x0, y0 + t * 0.75f, x0 + l, y0 + t, theme.Shade.WithAlpha(0.5f));
            for (float x = x0 + t; x < x0 + l - t * 0.5f; x += t * 1.6f)
                c.FillRect(x, y0 + t * 0.3f, x + t * 0.3f, y0 + t * 0.7f, theme.Shade.WithAlpha(0.45f));
            return c.ToRgba();
        });

    /// <summary>A planet's ring seen edge-on: a thin band across the planet, exactly its collider's rectangle.</summary>
    public Sprite Ring(FieldTheme theme, float length, float thickness) =>
        Make(Key("ring", theme, length, thickness), length, thickness, PixelsPerUnit, s =>
        {
            var c = new PixelCanvas(s.Width, s.Height);
            float l = length * PixelsPerUnit, t = thickness * PixelsPerUnit;
            float x0 = (s.Width - l) / 2f, y0 = (s.Height - t) / 2f;
            c.FillRect(x0, y0, x0 + l, y0 + t, theme.Light.WithAlpha(0.85f));
            c.FillRect(x0, y0 + t * 0.4f, x0 + l, y0 + t * 0.6f, theme.Band);
            c.FillRect(x0 + l * 0.42f, y0, x0 + l * 0.58f, y0 + t, theme.Base.WithAlpha(0.6f));
            return c.ToRgba();
        });

    /// <summary>A rock whose outline is the given convex polygon (world units, counter-clockwise).</summary>
    public Sprite Asteroid(FieldTheme theme, string shapeName, IReadOnlyList<Vector2> points)
    {
        float extent = 0f;
        foreach (var p in points) extent = MathF.Max(extent, MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y)));
        return Make("asteroid:" + theme.Name + ":" + shapeName, extent * 2f, extent * 2f, PixelsPerUnit, s =>
        {
            var c = new PixelCanvas(s.Width, s.Height);
            float cx = s.Width / 2f, cy = s.Height / 2f;
            var outline = ToPixels(points, cx, cy, 1f);
            c.FillPolygon(outline, theme.Shade);
            c.FillPolygon(ToPixels(points, cx - extent * 4f, cy - extent * 4f, 0.82f), theme.Rock);
            c.FillCircle(cx + extent * 12f, cy + extent * 8f, extent * 14f, theme.Shade.WithAlpha(0.8f));
            c.FillCircle(cx - extent * 16f, cy - extent * 4f, extent * 9f, theme.Shade.WithAlpha(0.8f));
            c.FillCircle(cx - extent * 8f, cy + extent * 18f, extent * 6f, theme.Light.WithAlpha(0.4f));
            return c.ToRgba();
        });
    }

    static List<Vector2> ToPixels(IReadOnlyList<Vector2> points, float cx, float cy, float shrink)
    {
        // World y points up, pixel rows go down.
        var list = new List<Vector2>(points.Count);
        foreach (var p in points) list.Add(new Vector2(cx + p.X * PixelsPerUnit * shrink, cy - p.Y * PixelsPerUnit * shrink));
        return list;
    }

    // ------------------------------------------------------------------ scenery

    /// <summary>A soft cloud of the theme's colour; scenery with no collider, drawn behind everything.</summary>
    public Sprite Nebula(FieldTheme theme, float size) =>
        Make(Key("nebula", theme, size), size, size, NebulaPixelsPerUnit, s =>
        {
            var c = new PixelCanvas(s.Width, s.Height);
            float cx = s.Width / 2f, cy = s.Height / 2f, r = size * NebulaPixelsPerUnit / 2f;
            // A fixed scatter per theme, so each theme's nebula has its own shape.
            uint h = 2166136261u; // FNV-1a of the theme's name: the same cloud on every run
            foreach (char ch in theme.Name) h = (h ^ ch) * 16777619u;
            h |= 1u;
            for (int i = 0; i < 9; i++)
            {
                h ^= h << 13; h ^= h >> 17; h ^= h << 5;
                float a = (h & 0xFFFF) / 65535f * MathF.PI * 2f;
                float d = ((h >> 16) & 0xFF) / 255f * r * 0.55f;
                float rr = r * (0.25f + ((h >> 24) & 0xFF) / 255f * 0.2f);
                // Nested discs of faint colour: dense in the middle, fading out to nothing at the rim.
                var tint = i % 3 == 0 ? theme.Glow : theme.Nebula;
                for (int k = 0; k < 4; k++)
                    c.FillCircle(cx + MathF.Cos(a) * d, cy + MathF.Sin(a) * d, rr * (1f - k * 0.22f), tint.WithAlpha(0.025f));
            }
            for (int k = 0; k < 4; k++) c.FillCircle(cx, cy, r * (0.4f - k * 0.08f), theme.Nebula.WithAlpha(0.035f));
            return c.ToRgba();
        });

    // ------------------------------------------------------------------ pickups

    public Sprite Token(float radius) =>
        Make("token:" + radius.ToString("0.###", CultureInfo.InvariantCulture), radius * 2f, radius * 2f, PixelsPerUnit, s =>
        {
            var c = new PixelCanvas(s.Width, s.Height);
            float r = radius * PixelsPerUnit, cx = s.Width / 2f, cy = s.Height / 2f;
            c.FillCircle(cx, cy, r, Color.FromHex("#C98A1B"));
            c.FillCircle(cx, cy, r * 0.82f, Palette.Accent);
            c.FillRing(cx, cy, r * 0.6f, r * 0.45f, Color.FromHex("#E0A52E"));
            c.FillCircle(cx - r * 0.3f, cy - r * 0.32f, r * 0.16f, Color.White.WithAlpha(0.75f));
            return c.ToRgba();
        });

    /// <summary>The power jump: an orange orb with an upward chevron.</summary>
    public Sprite PowerJump(float radius) => Orb("powerjump", radius, Color.FromHex("#FF9A2E"), Color.FromHex("#FFE0A0"), (c, cx, cy, r) =>
    {
        c.FillPolygon(new[] { new Vector2(cx, cy - r * 0.55f), new Vector2(cx + r * 0.45f, cy), new Vector2(cx + r * 0.18f, cy), new Vector2(cx + r * 0.18f, cy + r * 0.5f), new Vector2(cx - r * 0.18f, cy + r * 0.5f), new Vector2(cx - r * 0.18f, cy), new Vector2(cx - r * 0.45f, cy) }, Color.White);
    });

    /// <summary>The shield: a cyan orb with a shield crest.</summary>
    public Sprite Shield(float radius) => Orb("shield", radius, Color.FromHex("#38C8F0"), Color.FromHex("#C8F4FF"), (c, cx, cy, r) =>
    {
        c.FillPolygon(new[] { new Vector2(cx - r * 0.4f, cy - r * 0.42f), new Vector2(cx + r * 0.4f, cy - r * 0.42f), new Vector2(cx + r * 0.36f, cy + r * 0.05f), new Vector2(cx, cy + r * 0.5f), new Vector2(cx - r * 0.36f, cy + r * 0.05f) }, Color.White);
    });

    /// <summary>The booster: a violet orb with a double chevron.</summary>
    public Sprite Booster(float radius) => Orb("booster", radius, Color.FromHex("#A45CFF"), Color.FromHex("#E8D0FF"), (c, cx, cy, r) =>
    {
        c.Line(new Vector2(cx - r * 0.38f, cy - r * 0.02f), new Vector2(cx, cy - r * 0.4f), r * 0.16f, Color.White);
        c.Line(new Vector2(cx, cy - r * 0.4f), new Vector2(cx + r * 0.38f, cy - r * 0.02f), r * 0.16f, Color.White);
        c.Line(new Vector2(cx - r * 0.38f, cy + r * 0.36f), new Vector2(cx, cy - r * 0.02f), r * 0.16f, Color.White);
        c.Line(new Vector2(cx, cy - r * 0.02f), new Vector2(cx + r * 0.38f, cy + r * 0.36f), r * 0.16f, Color.White);
    });

    // The colour-blind-safe pickups: the same sizes, each in a colour of the safe set, with a light rim
    // and a marking of its own that reads without colour (a ring, an arrow, a dark crest, chevrons in a
    // dotted rim), so no two look alike even in grey.

    public Sprite ColourSafeToken(float radius) =>
        Make("token-safe:" + radius.ToString("0.###", CultureInfo.InvariantCulture), radius * 2f, radius * 2f, PixelsPerUnit, s =>
        {
            var c = new PixelCanvas(s.Width, s.Height);
            float r = radius * PixelsPerUnit, cx = s.Width / 2f, cy = s.Height / 2f;
            c.FillCircle(cx, cy, r, FieldPalette.SafeRim);
            c.FillCircle(cx, cy, r * 0.86f, FieldPalette.SafeToken);
            c.FillRing(cx, cy, r * 0.58f, r * 0.4f, FieldPalette.SafeInk);
            c.FillCircle(cx - r * 0.32f, cy - r * 0.34f, r * 0.14f, Color.White.WithAlpha(0.8f));
            return c.ToRgba();
        });

    /// <summary>The power jump, safe palette: a vermilion orb with a large white arrow outlined in ink.</summary>
    public Sprite ColourSafePowerJump(float radius) => Orb("powerjump-safe", radius, FieldPalette.SafePowerJump, FieldPalette.SafeRim, (c, cx, cy, r) =>
    {
        c.FillPolygon(Arrow(cx, cy, r * 1.2f), FieldPalette.SafeInk);
        c.FillPolygon(Arrow(cx, cy, r), Color.White);
    });

    /// <summary>The shield, safe palette: a sky-blue orb with a solid dark crest.</summary>
    public Sprite ColourSafeShield(float radius) => Orb("shield-safe", radius, FieldPalette.SafeShield, FieldPalette.SafeRim, (c, cx, cy, r) =>
    {
        c.FillPolygon(new[] { new Vector2(cx - r * 0.5f, cy - r * 0.5f), new Vector2(cx + r * 0.5f, cy - r * 0.5f), new Vector2(cx + r * 0.45f, cy + r * 0.08f), new Vector2(cx, cy + r * 0.62f), new Vector2(cx - r * 0.45f, cy + r * 0.08f) }, FieldPalette.SafeInk);
    });

    /// <summary>The booster, safe palette: a deep blue orb with white chevrons inside a ring of white dots.</summary>
    public Sprite ColourSafeBooster(float radius) => Orb("booster-safe", radius, FieldPalette.SafeBooster, FieldPalette.SafeRim, (c, cx, cy, r) =>
    {
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            c.FillCircle(cx + MathF.Cos(a) * r * 0.7f, cy + MathF.Sin(a) * r * 0.7f, r * 0.09f, Color.White);
        }
        c.Line(new Vector2(cx - r * 0.3f, cy + r * 0.02f), new Vector2(cx, cy - r * 0.28f), r * 0.14f, Color.White);
        c.Line(new Vector2(cx, cy - r * 0.28f), new Vector2(cx + r * 0.3f, cy + r * 0.02f), r * 0.14f, Color.White);
        c.Line(new Vector2(cx - r * 0.3f, cy + r * 0.32f), new Vector2(cx, cy + r * 0.02f), r * 0.14f, Color.White);
        c.Line(new Vector2(cx, cy + r * 0.02f), new Vector2(cx + r * 0.3f, cy + r * 0.32f), r * 0.14f, Color.White);
    });

    /// <summary>An upward arrow centred on a point, of the given size, so a larger one behind it is an even outline (pixel rows go down).</summary>
    static Vector2[] Arrow(float cx, float cy, float r)
    {
        float tip = cy - r * 0.525f, shoulder = cy + r * 0.025f, foot = cy + r * 0.525f;
        return new[] { new Vector2(cx, tip), new Vector2(cx + r * 0.45f, shoulder), new Vector2(cx + r * 0.18f, shoulder), new Vector2(cx + r * 0.18f, foot), new Vector2(cx - r * 0.18f, foot), new Vector2(cx - r * 0.18f, shoulder), new Vector2(cx - r * 0.45f, shoulder) };
    }

    Sprite Orb(string kind, float radius, Color body, Color rim, Action<PixelCanvas, float, float, float> emblem) =>
        Make(kind + ":" + radius.ToString("0.###", CultureInfo.InvariantCulture), radius * 2f, radius * 2f, PixelsPerUnit, s =>
        {
            var c = new PixelCanvas(s.Width, s.Height);
            float r = radius * PixelsPerUnit, cx = s.Width / 2f, cy = s.Height / 2f;
            c.FillCircle(cx, cy, r, rim);
            c.FillCircle(cx, cy, r * 0.86f, body);
            emblem(c, cx, cy, r);
            return c.ToRgba();
        });

    // ------------------------------------------------------------------ special objects

    public Sprite Sun(float radius) =>
        Make("sun:" + radius.ToString("0.###", CultureInfo.InvariantCulture), radius * 2f, radius * 2f, PixelsPerUnit, s =>
        {
            var c = new PixelCanvas(s.Width, s.Height);
            float r = radius * PixelsPerUnit, cx = s.Width / 2f, cy = s.Height / 2f;
            c.FillCircle(cx, cy, r, Color.FromHex("#FF7A1A"));
            c.FillCircle(cx, cy, r * 0.9f, Color.FromHex("#FFA630"));
            c.FillCircle(cx - r * 0.05f, cy - r * 0.05f, r * 0.7f, Color.FromHex("#FFD45A"));
            c.FillCircle(cx + r * 0.3f, cy + r * 0.2f, r * 0.12f, Color.FromHex("#E8661A").WithAlpha(0.8f));
            c.FillCircle(cx - r * 0.35f, cy + r * 0.3f, r * 0.08f, Color.FromHex("#E8661A").WithAlpha(0.8f));
            return c.ToRgba();
        });

    /// <summary>The telescope's mirror: a gold hexagon of segments, its collider's polygon.</summary>
    public Sprite JamesWebb(IReadOnlyList<Vector2> hexagon, float radius) =>
        Make("jameswebb:" + radius.ToString("0.###", CultureInfo.InvariantCulture), radius * 2f, radius * 2f, PixelsPerUnit, s =>
        {
            var c = new PixelCanvas(s.Width, s.Height);
            float cx = s.Width / 2f, cy = s.Height / 2f, r = radius * PixelsPerUnit;
            c.FillPolygon(ToPixels(hexagon, cx, cy, 1f), Color.FromHex("#8A6A1E"));
            c.FillPolygon(ToPixels(hexagon, cx, cy, 0.92f), Color.FromHex("#E8B84A"));
            for (int i = 0; i < 6; i++)
            {
                float a = i * MathF.PI / 3f + MathF.PI / 6f;
                c.Line(new Vector2(cx, cy), new Vector2(cx + MathF.Cos(a) * r * 0.9f, cy + MathF.Sin(a) * r * 0.9f), r * 0.04f, Color.FromHex("#8A6A1E"));
            }
            c.FillCircle(cx, cy, r * 0.18f, Color.FromHex("#3A2A0A"));
            return c.ToRgba();
        });

    public Sprite QuasiStar(float radius) =>
        Make("quasistar:" + radius.ToString("0.###", CultureInfo.InvariantCulture), radius * 2f, radius * 2f, PixelsPerUnit, s =>
        {
            var c = new PixelCanvas(s.Width, s.Height);
            float r = radius * PixelsPerUnit, cx = s.Width / 2f, cy = s.Height / 2f;
            c.FillCircle(cx, cy, r, Color.FromHex("#6A8CFF"));
            c.FillCircle(cx, cy, r * 0.8f, Color.FromHex("#B8C8FF"));
            c.FillCircle(cx, cy, r * 0.5f, Color.White);
            return c.ToRgba();
        });

    public Sprite Jet(float length, float thickness) =>
        Make("jet:" + length.ToString("0.###", CultureInfo.InvariantCulture) + ":" + thickness.ToString("0.###", CultureInfo.InvariantCulture), length, thickness, PixelsPerUnit, s =>
        {
            var c = new PixelCanvas(s.Width, s.Height);
            float l = length * PixelsPerUnit, t = thickness * PixelsPerUnit;
            float x0 = (s.Width - l) / 2f, y0 = (s.Height - t) / 2f;
            c.FillRect(x0, y0, x0 + l, y0 + t, Color.FromHex("#7A9CFF"));
            c.FillRect(x0, y0 + t * 0.3f, x0 + l, y0 + t * 0.7f, Color.FromHex("#E0E8FF"));
            return c.ToRgba();
        });

    /// <summary>A red roadster adrift, its outline the collider's polygon.</summary>
    public Sprite Tesla(IReadOnlyList<Vector2> outline, float halfLength) =>
        Make("tesla:" + halfLength.ToString("0.###", CultureInfo.InvariantCulture), halfLength * 2f, halfLength * 2f, PixelsPerUnit, s =>
        {
            var c = new PixelCanvas(s.Width, s.Height);
            float cx = s.Width / 2f, cy = s.Height / 2f, u = PixelsPerUnit;
            c.FillPolygon(ToPixels(outline, cx, cy, 1f), Color.FromHex("#C8202A"));
            c.FillPolygon(ToPixels(outline, cx, cy - 0.05f * u, 0.8f), Color.FromHex("#E8404A"));
            c.FillRect(cx - 0.3f * u, cy - 0.42f * u, cx + 0.35f * u, cy - 0.2f * u, Color.FromHex("#9AD0F0"));
            c.FillCircle(cx - 0.65f * u, cy + 0.2f * u, 0.12f * u, Color.FromHex("#202028"));
            c.FillCircle(cx + 0.65f * u, cy + 0.2f * u, 0.12f * u, Color.FromHex("#202028"));
            c.FillCircle(cx + 0.88f * u, cy - 0.02f * u, 0.07f * u, Color.White);
            return c.ToRgba();
        });
}
