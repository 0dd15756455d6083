using System.Numerics;
using Orbivane.Platform;

namespace Orbivane.Content;

/// <summary>
/// The flight core's pictures, drawn from code once per game and shared by every scene load.
/// Textures are at twice the on-screen size so they stay sharp in a large window.
/// </summary>
public sealed class GameSprites
{
    /// <summary>Rocket size in world units; its collider is a little inside the drawn hull.</summary>
    public const float RocketWidth = 0.6f, RocketHeight = 1.2f;

    public GameSprites()
    {
        Rocket = new Sprite("rocket", 96, 192, 96 / RocketWidth, DrawRocket);
        Arrow = new Sprite("arrow", 64, 96, 80f, DrawArrow);
        Wall = new Sprite("wall", 32, 32, 32f, DrawWall);
        Coin = new Sprite("coin", 64, 64, 64f, DrawCoin);
        Round = new Sprite("round", 64, 64, 64f, s => Disc(s, Color.White));
    }

    public Sprite Rocket { get; }
    public Sprite Arrow { get; }
    /// <summary>One world unit square of wall, scaled by the wall manager.</summary>
    public Sprite Wall { get; }
    public Sprite Coin { get; }
    /// <summary>A white disc of one unit, tinted by its renderer (test fixtures, simple effects).</summary>
    public Sprite Round { get; }

    internal static byte[] DrawRocket(Sprite s)
    {
        var c = new PixelCanvas(s.Width, s.Height);
        float w = s.Width, h = s.Height;
        // Fins behind the hull.
        c.FillPolygon(new[] { new Vector2(w * 0.30f, h * 0.55f), new Vector2(w * 0.04f, h * 0.86f), new Vector2(w * 0.06f, h * 0.98f), new Vector2(w * 0.34f, h * 0.82f) }, Palette.Fin);
        c.FillPolygon(new[] { new Vector2(w * 0.70f, h * 0.55f), new Vector2(w * 0.96f, h * 0.86f), new Vector2(w * 0.94f, h * 0.98f), new Vector2(w * 0.66f, h * 0.82f) }, Palette.Fin);
        // Hull: a pointed capsule.
        var hull = new List<Vector2>();
        for (int i = 0; i <= 24; i++)
        {
            float t = i / 24f;
            float y = h * (0.04f + 0.84f * t);
            float half = w * 0.23f * MathF.Pow(MathF.Sin(MathF.PI * MathF.Min(1f, 0.15f + t * 0.9f) * 0.5f), 0.7f);
            hull.Add(new Vector2(w / 2f - half, y));
        }
        for (int i = 24; i >= 0; i--) hull.Add(new Vector2(w - hull[i].X, hull[i].Y));
        c.FillPolygon(hull, Palette.Hull);
        c.FillRect(w * 0.5f, h * 0.2f, w * 0.72f, h * 0.88f, Palette.HullShade.WithAlpha(0.35f));
        // Nose cap and window.
        c.FillPolygon(new[] { new Vector2(w * 0.5f, h * 0.03f), new Vector2(w * 0.36f, h * 0.2f), new Vector2(w * 0.64f, h * 0.2f) }, Palette.Fin);
        c.FillCircle(w * 0.5f, h * 0.4f, w * 0.13f, Palette.HullShade);
        c.FillCircle(w * 0.5f, h * 0.4f, w * 0.1f, Palette.Window);
        c.FillCircle(w * 0.46f, h * 0.38f, w * 0.03f, Color.White.WithAlpha(0.8f));
        // Middle fin and nozzle.
        c.FillRect(w * 0.46f, h * 0.7f, w * 0.54f, h * 0.95f, Palette.Fin);
        c.FillPolygon(new[] { new Vector2(w * 0.36f, h * 0.88f), new Vector2(w * 0.64f, h * 0.88f), new Vector2(w * 0.58f, h * 0.97f), new Vector2(w * 0.42f, h * 0.97f) }, Palette.HullShade);
        return c.ToRgba();
    }

    static byte[] DrawArrow(Sprite s)
    {
        var c = new PixelCanvas(s.Width, s.Height);
        float w = s.Width, h = s.Height;
        var ink = Palette.Accent.WithAlpha(0.9f);
        c.FillPolygon(new[] { new Vector2(w / 2, h * 0.04f), new Vector2(w * 0.94f, h * 0.45f), new Vector2(w * 0.64f, h * 0.45f), new Vector2(w * 0.64f, h * 0.96f), new Vector2(w * 0.36f, h * 0.96f), new Vector2(w * 0.36f, h * 0.45f), new Vector2(w * 0.06f, h * 0.45f) }, ink);
        return c.ToRgba();
    }

    static byte[] DrawWall(Sprite s)
    {
        var c = new PixelCanvas(s.Width, s.Height);
        c.FillRect(0, 0, s.Width, s.Height, Palette.Wall);
        c.FillRect(0, 0, 3, s.Height, Palette.WallEdge);
        c.FillRect(s.Width - 3, 0, s.Width, s.Height, Palette.WallEdge);
        return c.ToRgba();
    }

    internal static byte[] DrawCoin(Sprite s)
    {
        var c = new PixelCanvas(s.Width, s.Height);
        float r = s.Width / 2f;
        c.FillCircle(r, r, r * 0.95f, Color.FromHex("#C98A1B"));
        c.FillCircle(r, r, r * 0.8f, Palette.Accent);
        c.FillRing(r, r, r * 0.6f, r * 0.45f, Color.FromHex("#E0A52E"));
        c.FillCircle(r * 0.75f, r * 0.7f, r * 0.15f, Color.White.WithAlpha(0.7f));
        return c.ToRgba();
    }

    static byte[] Disc(Sprite s, Color color)
    {
        var c = new PixelCanvas(s.Width, s.Height);
        c.FillCircle(s.Width / 2f, s.Height / 2f, s.Width / 2f - 0.5f, color);
        return c.ToRgba();
    }
}
