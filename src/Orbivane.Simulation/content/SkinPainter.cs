/*
 * Turns one SkinLook into a finished RGBA picture of a rocket at any requested size. Paint is the
 * way in: it has Hull, Fins, Pattern and Window draw on separate PixelCanvas layers, turns those
 * into byte arrays, and joins them with Over, using the bare hull's alpha to cut the pattern to
 * shape. Shade runs between those joins, so it touches the hull and its pattern but not the fins,
 * glow or window. Positions are mostly fractions of width and height, with some line widths in
 * plain pixels. Nothing is kept between calls, and random details come from the look's seed, so
 * the same look and size give the same picture.
 */
using System.Numerics;
using Orbivane.Platform;

namespace Orbivane.Content;

/// <summary>
/// Paints a skin's rocket from its look in four layers: glow and fins behind, the hull, the pattern
/// (kept inside the hull), the window and details in front. The hull is shaded like a cylinder.
/// </summary>
public static class SkinPainter
{
    /// <summary>
    /// The result has width * height * 4 bytes, top row first, with colour not multiplied by alpha.
    /// Layers are separate because the pattern needs the hull's alpha as a mask and the shading
    /// must reach only the hull.
    /// </summary>
    public static byte[] Paint(SkinLook look, int width, int height)
    {
        float w = width, h = height, cx = w / 2f;
        var hullOutline = Hull(look.Hull, w, h);

        var back = new PixelCanvas(width, height);
        // Six nested ellipses of alpha 0.09 make a halo that fades outwards: where all six overlap
        // the alpha is 1 - 0.91^6, about 0.43, and in the outermost band just 0.09. The radii grow
        // from 0.32w to 0.47w across and from 0.42h to 0.49h down.
        if (look.GlowColour is { } glow)
            for (int i = 0; i < 6; i++)
                back.FillEllipse(cx, h * 0.52f, w * (0.32f + 0.03f * i), h * (0.42f + 0.014f * i), glow.WithAlpha(0.09f));
        Fins(back, look, w, h);
        // The grey trapezoid starts at 0.86h while the hull ends at 0.88h, so the hull overlaps
        // its top and no gap opens between them.
        back.FillPolygon(new[] { new Vector2(w * 0.38f, h * 0.86f), new Vector2(w * 0.62f, h * 0.86f), new Vector2(w * 0.57f, h * 0.96f), new Vector2(w * 0.43f, h * 0.96f) }, Color.FromHex("#5A5F73"));

        var hull = new PixelCanvas(width, height);
        hull.FillPolygon(hullOutline, look.BodyColour);

        var pattern = new PixelCanvas(width, height);
        Pattern(pattern, look, w, h);
        // The nose is a full-width band drawn after the pattern, so it hides the pattern there,
        // and the mask later trims it to the hull's outline. At a height of 100 it fills rows 0 to
        // 20, of which the hull, starting at 4, shows 16.
        if (look.NoseColour is { } nose)
            pattern.FillRect(0, 0, w, h * (look.Hull == HullShape.Bullet ? 0.16f : 0.2f), nose);

        // This layer is joined without a mask, so windows are not cut at the hull's edge and keep
        // their full colour on a translucent body.
        var front = new PixelCanvas(width, height);
        Window(front, look, w, h);
        // A soft highlight down the lit side.
        front.Line(new Vector2(cx - w * 0.11f, h * 0.28f), new Vector2(cx - w * 0.11f, h * 0.74f), w * 0.035f, Color.White.WithAlpha(0.22f));

        var body = hull.ToRgba();
        // The copy keeps the hull's own alpha, while Over raises the alpha in body as it draws.
        // With a body alpha of 0.45, an opaque pattern pixel counts as 0.45 and the joined pixel
        // becomes 0.45 + 0.45 * 0.55, about 0.70. Outside the hull the mask is 0 and the pattern
        // vanishes.
        var mask = (byte[])body.Clone();
        Over(body, pattern.ToRgba(), mask);
        // Shading comes after the pattern, so that the pattern looks wrapped round the hull as
        // well, and before the join with the back layer, so that fins and glow keep their flat
        // colours.
        Shade(body, width, height);
        var result = back.ToRgba();
        Over(result, body, null);
        Over(result, front.ToRgba(), null);
        return result;
    }

    // ------------------------------------------------------------------ outlines

    static List<Vector2> Hull(HullShape shape, float w, float h)
    {
        // The outline has 29 points down the left side and 29 back up the right. FillPolygon joins
        // the last to the first, which closes the tip.
        var pts = new List<Vector2>();
        const int N = 28;
        for (int i = 0; i <= N; i++)
        {
            float t = i / (float)N;
            float y = h * (0.04f + 0.84f * t);
            // Half the hull's width at this height. Min(1, ...) stops the growth: Bullet is full
            // at t of about 0.3, Shuttle at about 0.43, and both run straight from there. Fat also
            // narrows downwards, to 0.29w * 0.82, about 0.24w, at the foot. The offsets such as
            // 0.05 keep the top from being a point: Bullet starts at 0.25w * sqrt(0.05), about
            // 0.056w. They also keep the sine above 0, so Pow gets no negative base.
            float half = shape switch
            {
                HullShape.Slim => w * 0.17f * MathF.Pow(MathF.Sin(MathF.PI * MathF.Min(1f, 0.1f + t * 0.8f) * 0.5f), 0.9f),
                HullShape.Fat => w * 0.29f * MathF.Pow(MathF.Sin(MathF.PI * MathF.Min(1f, 0.12f + t * 1.3f) * 0.5f), 0.55f) * (1f - 0.18f * t * t),
                HullShape.Bullet => w * 0.25f * MathF.Sqrt(MathF.Min(1f, 0.05f + t * 3.2f)),
                HullShape.Shuttle => w * 0.19f * MathF.Sqrt(MathF.Min(1f, 0.05f + t * 2.2f)),
                _ => w * 0.23f * MathF.Pow(MathF.Sin(MathF.PI * MathF.Min(1f, 0.15f + t * 0.9f) * 0.5f), 0.7f),
            };
            pts.Add(new Vector2(w / 2f - half, y));
        }
        // Going from foot to tip keeps the outline running one way round; in the other order its
        // sides would cross and the even-odd fill would leave holes. Only indices 0 to N are read,
        // so the points being added do not disturb the loop.
        for (int i = N; i >= 0; i--) pts.Add(new Vector2(w - pts[i].X, pts[i].Y));
        return pts;
    }

    /// <summary>
    /// Fills the given left-hand shape and its reflection about the vertical centre line, x
    /// becoming w - x: a corner at 0.04w gets a twin at 0.96w. Callers therefore describe one side
    /// only.
    /// </summary>
    static void Mirror(PixelCanvas c, float w, Color colour, params Vector2[] left)
    {
        c.FillPolygon(left, colour);
        var right = new Vector2[left.Length];
        for (int i = 0; i < left.Length; i++) right[i] = new Vector2(w - left[i].X, left[i].Y);
        c.FillPolygon(right, colour);
    }

    /// <summary>
    /// Turns fractions of the picture into pixels. Values below 0 or above 1 are allowed and used,
    /// since the canvas clips what falls outside.
    /// </summary>
    static Vector2 P(float w, float h, float u, float v) => new(w * u, h * v);

    static void Fins(PixelCanvas c, SkinLook look, float w, float h)
    {
        // The hull is joined over this layer later, so inner corners can be tucked behind it: at
        // 0.55h the Classic hull's edge is near 0.29w, and Swept starts at 0.30w. FinShape.None
        // has no case and draws nothing.
        var f = look.FinColour;
        switch (look.Fins)
        {
            case FinShape.Swept:
                Mirror(c, w, f, P(w, h, 0.30f, 0.55f), P(w, h, 0.04f, 0.86f), P(w, h, 0.06f, 0.98f), P(w, h, 0.34f, 0.82f));
                break;
            case FinShape.Delta:
                Mirror(c, w, f, P(w, h, 0.32f, 0.5f), P(w, h, 0.02f, 0.95f), P(w, h, 0.36f, 0.88f));
                break;
            case FinShape.Round:
                c.FillEllipse(w * 0.2f, h * 0.8f, w * 0.17f, h * 0.13f, f);
                c.FillEllipse(w * 0.8f, h * 0.8f, w * 0.17f, h * 0.13f, f);
                break;
            case FinShape.Blade:
                Mirror(c, w, f, P(w, h, 0.36f, 0.62f), P(w, h, 0.02f, 0.36f), P(w, h, 0.08f, 0.99f), P(w, h, 0.38f, 0.86f));
                break;
            case FinShape.Wing:
                Mirror(c, w, f, P(w, h, 0.36f, 0.42f), P(w, h, 0.0f, 0.88f), P(w, h, 0.02f, 0.93f), P(w, h, 0.38f, 0.9f));
                break;
            case FinShape.Twin:
                Mirror(c, w, f, P(w, h, 0.3f, 0.45f), P(w, h, 0.1f, 0.6f), P(w, h, 0.31f, 0.6f));
                Mirror(c, w, f, P(w, h, 0.3f, 0.7f), P(w, h, 0.05f, 0.97f), P(w, h, 0.33f, 0.88f));
                break;
            case FinShape.Spiky:
                // Four spikes a side, each 0.14h below the last and reaching slightly further out:
                // the first has its tip at 0.06w, 0.52h and the last at 0.03w, 0.94h.
                for (int i = 0; i < 4; i++)
                {
                    float v = 0.42f + 0.14f * i;
                    Mirror(c, w, f, P(w, h, 0.3f, v), P(w, h, 0.06f - 0.01f * i, v + 0.1f), P(w, h, 0.33f, v + 0.09f));
                }
                break;
        }
    }

    // ------------------------------------------------------------------ patterns (kept inside the hull)

    static void Pattern(PixelCanvas c, SkinLook look, float w, float h)
    {
        var a = look.AccentColour;
        // The same seed repeats the same positions; seed 1 gives 7936. Each case takes its numbers
        // in a fixed order, so adding, removing or reordering a NextDouble call moves the later
        // details of every skin that uses that pattern. Shapes may run past the hull, as Paint
        // masks them.
        var rng = new Random(look.Seed * 7919 + 17);
        float cx = w / 2f;
        switch (look.Pattern)
        {
            case SkinPattern.Bands:
                for (int i = 0; i < 5; i++) c.FillRect(0, h * (0.25f + 0.13f * i), w, h * (0.25f + 0.13f * i) + h * 0.035f, a.WithAlpha(0.85f));
                break;
            case SkinPattern.Candy:
                // Stripes fall by 0.25h from left to right, so the loop must start above the
                // picture to fill the top right corner: i = -2 begins at -0.2h but reaches the
                // right edge at 0.05h. At i = 11 the stripe lies wholly below the picture.
                for (int i = -6; i < 12; i++)
                    c.FillPolygon(new[] { P(w, h, 0f, 0.1f * i), P(w, h, 1f, 0.1f * i + 0.25f), P(w, h, 1f, 0.1f * i + 0.3f), P(w, h, 0f, 0.1f * i + 0.05f) }, a);
                break;
            case SkinPattern.Mushroom:
                c.FillEllipse(cx, h * 0.22f, w * 0.5f, h * 0.3f, a);
                for (int i = 0; i < 7; i++) c.FillCircle(w * (0.25f + 0.5f * (float)rng.NextDouble()), h * (0.06f + 0.34f * (float)rng.NextDouble()), w * (0.04f + 0.04f * (float)rng.NextDouble()), Color.FromHex("#FFF6E8"));
                break;
            case SkinPattern.Flames:
                // The tall accent flames go first, so that the shorter pale ones, starting at
                // 0.62h, sit inside them.
                Tongues(c, w, h, a, 0.42f);
                Tongues(c, w, h, Color.FromHex("#FFF3B0"), 0.62f);
                break;
            case SkinPattern.Cracks:
                for (int k = 0; k < 6; k++)
                {
                    var p = P(w, h, 0.3f + 0.4f * (float)rng.NextDouble(), 0.1f + 0.75f * (float)rng.NextDouble());
                    for (int s = 0; s < 4; s++)
                    {
                        // Each step moves up to 0.15w sideways and 0 to 0.1h down, never up, so a
                        // crack wanders towards the foot. The wide faint line under the thin
                        // bright one gives it a glow, and p = q makes the four pieces one chain.
                        var q = p + new Vector2(w * ((float)rng.NextDouble() - 0.5f) * 0.3f, h * ((float)rng.NextDouble() * 0.1f));
                        c.Line(p, q, w * 0.045f, a.WithAlpha(0.5f));
                        c.Line(p, q, w * 0.02f, Color.FromHex("#FFE08A"));
                        p = q;
                    }
                }
                break;
            case SkinPattern.Embers:
                for (int i = 0; i < 22; i++)
                {
                    float x = w * (0.28f + 0.44f * (float)rng.NextDouble()), y = h * (0.25f + 0.65f * (float)rng.NextDouble());
                    c.FillCircle(x, y, w * 0.05f, a.WithAlpha(0.3f));
                    c.FillCircle(x, y, w * 0.02f, Color.FromHex("#FFD23F"));
                }
                break;
            case SkinPattern.Feathers:
                for (int row = 0; row < 9; row++)
                    for (int col = -1; col < 3; col++)
                    {
                        // Odd rows move by 0.1w, half the column spacing, so that feathers overlap
                        // like tiles.
                        float x = w * (0.3f + 0.2f * col + (row % 2) * 0.1f), y = h * (0.2f + 0.08f * row);
                        c.FillEllipse(x, y, w * 0.11f, h * 0.05f, a.WithAlpha(0.8f));
                        // The smaller ellipse in body colour sits a little higher and covers most
                        // of the accent one, leaving a crescent about 0.027h thick at the bottom.
                        c.FillEllipse(x, y - h * 0.012f, w * 0.09f, h * 0.035f, look.BodyColour);
                    }
                break;
            case SkinPattern.Sparkles:
                string[] colours = { "#FFD23F", "#FF6AD5", "#4DF0FF", "#7DF07D" };
                for (int i = 0; i < 7; i++)
                {
                    var col = Color.FromHex(colours[i % colours.Length]);
                    float x = w * (0.3f + 0.4f * (float)rng.NextDouble()), y = h * (0.2f + 0.65f * (float)rng.NextDouble()), r = w * 0.09f;
                    for (int k = 0; k < 8; k++)
                    {
                        float ang = k * MathF.PI / 4f;
                        // The width of 2.2 is in pixels and does not grow with the picture, while
                        // the arm length r does; the same holds for the other plain-number widths
                        // here.
                        c.Line(new Vector2(x, y), new Vector2(x + r * MathF.Cos(ang), y + r * MathF.Sin(ang)), 2.2f, col);
                    }
                }
                break;
            case SkinPattern.Grid:
                for (int i = 0; i < 8; i++)
                {
                    // The spacing widens downwards, like a floor seen in perspective: the lines
                    // fall at 0.50h, 0.569h, 0.656h and 0.761h. From i = 5 on they are below the
                    // picture and are clipped.
                    float y = h * (0.5f + 0.06f * i * (1f + i * 0.15f));
                    c.FillRect(0, y, w, y + 2f, a);
                }
                for (int i = -4; i <= 4; i++)
                    c.Line(P(w, h, 0.5f + 0.05f * i, 0.5f), P(w, h, 0.5f + 0.22f * i, 0.95f), 2f, a);
                c.FillCircle(cx, h * 0.5f, w * 0.2f, Color.FromHex("#FF9F1C").WithAlpha(0.8f));
                // Drawn last so that it cuts a strip of body colour through the disc between 0.50h
                // and 0.52h.
                c.FillRect(0, h * 0.5f, w, h * 0.52f, look.BodyColour);
                break;
            case SkinPattern.Facets:
                for (int row = 0; row < 8; row++)
                    for (int col = 0; col < 4; col++)
                    {
                        float x0 = w * (0.2f + 0.16f * col), y0 = h * (0.1f + 0.1f * row);
                        // Cells alternate between triangles pointing down and up, so neighbours
                        // fit together. Each takes one random number for an opacity from 0.25 to
                        // 0.6.
                        var pts = (row + col) % 2 == 0
                            ? new[] { new Vector2(x0, y0), new Vector2(x0 + w * 0.16f, y0), new Vector2(x0 + w * 0.08f, y0 + h * 0.1f) }
                            : new[] { new Vector2(x0 + w * 0.08f, y0), new Vector2(x0 + w * 0.16f, y0 + h * 0.1f), new Vector2(x0, y0 + h * 0.1f) };
                        c.FillPolygon(pts, a.WithAlpha(0.25f + 0.35f * (float)rng.NextDouble()));
                    }
                break;
            case SkinPattern.Waves:
                for (int b = 0; b < 5; b++)
                {
                    var pts = new List<Vector2>();
                    float y0 = h * (0.3f + 0.13f * b);
                    for (int i = 0; i <= 16; i++) pts.Add(new Vector2(w * i / 16f, y0 + h * 0.02f * MathF.Sin(i * 1.2f + b)));
                    // The lower edge uses the same sine values as the upper, 0.035h further down,
                    // so the band keeps its thickness. It runs right to left to close the outline
                    // without crossing; b shifts the phase from band to band.
                    for (int i = 16; i >= 0; i--) pts.Add(new Vector2(w * i / 16f, y0 + h * 0.035f + h * 0.02f * MathF.Sin(i * 1.2f + b)));
                    c.FillPolygon(pts, a.WithAlpha(0.75f));
                }
                break;
            case SkinPattern.Continents:
                for (int i = 0; i < 5; i++)
                {
                    float x = w * (0.3f + 0.4f * (float)rng.NextDouble()), y = h * (0.18f + 0.62f * (float)rng.NextDouble());
                    // Four overlapping circles, shifted by at most 0.04w and 0.025h from a shared
                    // centre, merge into one irregular blot.
                    for (int k = 0; k < 4; k++)
                        c.FillCircle(x + w * 0.08f * ((float)rng.NextDouble() - 0.5f), y + h * 0.05f * ((float)rng.NextDouble() - 0.5f), w * (0.06f + 0.05f * (float)rng.NextDouble()), a);
                }
                c.FillRect(0, h * 0.04f, w, h * 0.1f, Color.White.WithAlpha(0.9f));
                break;
            case SkinPattern.Bubbles:
                for (int i = 0; i < 12; i++)
                {
                    float x = w * (0.3f + 0.4f * (float)rng.NextDouble()), y = h * (0.15f + 0.75f * (float)rng.NextDouble()), r = w * (0.025f + 0.05f * (float)rng.NextDouble());
                    c.FillRing(x, y, r, r * 0.7f, a.WithAlpha(0.85f));
                    c.FillCircle(x - r * 0.3f, y - r * 0.3f, r * 0.25f, Color.White);
                }
                break;
            case SkinPattern.Glitch:
                string[] glitch = { "#FF2BD6", "#22E1C8", "#000000", "#FFFFFF" };
                for (int i = 0; i < 16; i++)
                {
                    float x = w * (0.2f + 0.5f * (float)rng.NextDouble()), y = h * (0.12f + 0.8f * (float)rng.NextDouble());
                    c.FillRect(x, y, x + w * (0.06f + 0.2f * (float)rng.NextDouble()), y + h * 0.02f, Color.FromHex(glitch[i % glitch.Length]).WithAlpha(0.85f));
                }
                break;
            case SkinPattern.Stripe:
                c.FillRect(cx - w * 0.035f, 0, cx + w * 0.035f, h, a);
                c.FillRect(0, h * 0.62f, w, h * 0.66f, a);
                break;
            case SkinPattern.Seeds:
                // The core takes the Glass colour, so for this pattern that colour matters even
                // when the look has no window.
                c.FillEllipse(cx, h * 0.5f, w * 0.12f, h * 0.3f, Color.FromHex(look.Glass).WithAlpha(0.9f));
                for (int i = 0; i < 26; i++)
                {
                    float x = w * (0.28f + 0.44f * (float)rng.NextDouble()), y = h * (0.1f + 0.78f * (float)rng.NextDouble());
                    c.FillEllipse(x, y, w * 0.018f, h * 0.014f, a);
                }
                // The hull ends at 0.88h, so the mask leaves only the strip from 0.86h to there.
                c.FillRect(cx - w * 0.05f, h * 0.86f, cx + w * 0.05f, h, Color.FromHex("#E8C89A"));
                break;
            case SkinPattern.Segments:
                c.FillEllipse(cx, h * 0.5f, w * 0.2f, h * 0.32f, a);
                for (int k = 0; k < 8; k++)
                {
                    float ang = k * MathF.PI / 4f;
                    // The spokes use the ellipse's own radii, 0.2w and 0.32h, so they end on its
                    // rim: k = 2 points straight down to 0.82h.
                    c.Line(new Vector2(cx, h * 0.5f), new Vector2(cx + w * 0.2f * MathF.Cos(ang), h * 0.5f + h * 0.32f * MathF.Sin(ang)), 2.5f, Color.White);
                }
                c.FillRect(cx - w * 0.05f, h * 0.86f, cx + w * 0.05f, h, Color.FromHex("#E8C89A"));
                break;
            case SkinPattern.Ribs:
                for (int i = 0; i < 9; i++)
                {
                    float y = h * (0.22f + 0.075f * i);
                    c.Line(new Vector2(w * 0.2f, y), new Vector2(cx, y + h * 0.03f), 3f, a);
                    c.Line(new Vector2(w * 0.8f, y), new Vector2(cx, y + h * 0.03f), 3f, a);
                }
                break;
            case SkinPattern.Spines:
                for (int i = -2; i <= 2; i++) c.FillRect(cx + w * 0.1f * i - 1.5f, 0, cx + w * 0.1f * i + 1.5f, h, Color.FromHex("#2E7A3C"));
                for (int i = 0; i < 30; i++)
                {
                    // Next(5) - 2 gives -2 to 2, the same steps as the vertical lines above, so
                    // each small cross sits on one of them.
                    float x = cx + w * 0.1f * (rng.Next(5) - 2), y = h * (0.12f + 0.78f * (float)rng.NextDouble());
                    c.Line(new Vector2(x - 3f, y - 3f), new Vector2(x + 3f, y + 3f), 1.3f, a);
                    c.Line(new Vector2(x + 3f, y - 3f), new Vector2(x - 3f, y + 3f), 1.3f, a);
                }
                break;
            case SkinPattern.Stone:
                for (int i = 0; i < 40; i++)
                    c.FillCircle(w * (0.25f + 0.5f * (float)rng.NextDouble()), h * (0.08f + 0.84f * (float)rng.NextDouble()), w * (0.01f + 0.03f * (float)rng.NextDouble()), a.WithAlpha(0.6f));
                break;
            case SkinPattern.Orbits:
                for (int k = 0; k < 3; k++)
                {
                    var pts = new List<Vector2>();
                    float tilt = (k - 1) * 0.7f;
                    for (int i = 0; i < 40; i++)
                    {
                        float t = i / 40f * MathF.Tau;
                        float x = w * 0.3f * MathF.Cos(t), y = h * 0.06f * MathF.Sin(t);
                        pts.Add(new Vector2(cx + x * MathF.Cos(tilt) - y * MathF.Sin(tilt), h * 0.55f + x * MathF.Sin(tilt) + y * MathF.Cos(tilt)));
                    }
                    // The remainder joins point 39 back to point 0 and closes the loop. The three
                    // loops are turned by -0.7, 0 and 0.7 radians about the same centre.
                    for (int i = 0; i < pts.Count; i++) c.Line(pts[i], pts[(i + 1) % pts.Count], 2.2f, a);
                }
                c.FillCircle(cx, h * 0.55f, w * 0.07f, a);
                break;
            case SkinPattern.Hazard:
                for (int i = -6; i < 12; i++)
                    c.FillPolygon(new[] { P(w, h, 0f, 0.74f + 0.04f * i), P(w, h, 1f, 0.74f + 0.04f * i - 0.2f), P(w, h, 1f, 0.76f + 0.04f * i - 0.2f), P(w, h, 0f, 0.76f + 0.04f * i) }, a);
                // The slanted stripes also cover part of the upper hull; painting body colour down
                // to 0.62h leaves them on the lower part with a straight top edge.
                c.FillRect(0, 0, w, h * 0.62f, look.BodyColour);
                break;
            case SkinPattern.Rays:
                for (int k = 0; k < 12; k++)
                {
                    float ang = k * MathF.PI / 6f;
                    // Both directions use w, so the rays are equally long whatever the picture's
                    // proportions.
                    c.Line(P(w, h, 0.5f, 0.42f), new Vector2(cx + w * 0.5f * MathF.Cos(ang), h * 0.42f + w * 0.5f * MathF.Sin(ang)), 4f, a.WithAlpha(0.8f));
                }
                break;
            case SkinPattern.Snow:
                c.FillRect(0, h * 0.18f, w, h * 0.25f, a);
                c.FillRect(0, h * 0.78f, w, h * 0.86f, a);
                for (int i = 0; i < 14; i++)
                    c.FillCircle(w * (0.28f + 0.44f * (float)rng.NextDouble()), h * (0.3f + 0.45f * (float)rng.NextDouble()), w * 0.018f, a.WithAlpha(0.9f));
                break;
            case SkinPattern.Shine:
                c.FillPolygon(new[] { P(w, h, 0.2f, 0.35f), P(w, h, 0.8f, 0.22f), P(w, h, 0.8f, 0.27f), P(w, h, 0.2f, 0.4f) }, a.WithAlpha(0.6f));
                c.FillPolygon(new[] { P(w, h, 0.2f, 0.5f), P(w, h, 0.8f, 0.37f), P(w, h, 0.8f, 0.39f), P(w, h, 0.2f, 0.52f) }, a.WithAlpha(0.45f));
                break;
        }
    }

    /// <summary>
    /// Builds one polygon from the bottom left corner, along a zigzag of nine peaks, to the bottom
    /// right. Even peaks reach top and odd ones stop 0.1h lower; with top = 0.42 they are at 0.42h
    /// and 0.52h, and the dips between them at 0.62h and 0.66h. The first dip lies at -0.06w and is
    /// clipped.
    /// </summary>
    static void Tongues(PixelCanvas c, float w, float h, Color colour, float top)
    {
        var pts = new List<Vector2> { P(w, h, 0f, 1f) };
        for (int i = 0; i <= 8; i++)
        {
            float u = i / 8f;
            pts.Add(P(w, h, u - 0.06f, top + 0.2f + 0.04f * (i % 2)));
            pts.Add(P(w, h, u, top + (i % 2 == 0 ? 0f : 0.1f)));
        }
        pts.Add(P(w, h, 1f, 1f));
        c.FillPolygon(pts, colour);
    }

    // ------------------------------------------------------------------ windows and faces

    static void Window(PixelCanvas c, SkinLook look, float w, float h)
    {
        // All windows centre on 0.4h, and r comes from the width for both directions, so circles
        // stay round. Within each case later shapes cover earlier ones, so the order of calls
        // matters.
        float cx = w / 2f, cy = h * 0.4f, r = w * 0.11f;
        var glass = look.GlassColour;
        var rim = Color.FromHex("#2A2F45").WithAlpha(0.85f);
        switch (look.Window)
        {
            case WindowKind.Round:
                c.FillCircle(cx, cy, r * 1.3f, rim);
                c.FillCircle(cx, cy, r, glass);
                c.FillCircle(cx - r * 0.35f, cy - r * 0.35f, r * 0.3f, Color.White.WithAlpha(0.8f));
                break;
            case WindowKind.Eye:
                c.FillEllipse(cx, cy, r * 1.6f, r * 0.9f, Color.FromHex("#0A0A0A"));
                c.FillEllipse(cx, cy, r * 1.35f, r * 0.7f, glass);
                c.FillEllipse(cx, cy, r * 0.3f, r * 0.65f, Color.FromHex("#0A0A0A"));
                break;
            case WindowKind.Visor:
                c.FillRect(cx - w * 0.17f, cy - r * 0.75f, cx + w * 0.17f, cy + r * 0.75f, rim);
                c.FillRect(cx - w * 0.14f, cy - r * 0.5f, cx + w * 0.14f, cy + r * 0.5f, glass);
                c.FillRect(cx - w * 0.12f, cy - r * 0.4f, cx - w * 0.04f, cy - r * 0.2f, Color.White.WithAlpha(0.6f));
                break;
            case WindowKind.Twin:
                c.FillEllipse(cx - r * 0.9f, cy, r * 0.55f, r * 0.85f, glass);
                c.FillEllipse(cx + r * 0.9f, cy, r * 0.55f, r * 0.85f, glass);
                c.FillEllipse(cx, cy + r * 2.2f, r * 0.6f, r * 0.8f, glass.WithAlpha(0.8f));
                break;
            case WindowKind.Skull:
                c.FillCircle(cx, cy, r * 1.5f, glass);
                c.FillRect(cx - r * 0.8f, cy + r * 0.8f, cx + r * 0.8f, cy + r * 1.9f, glass);
                c.FillCircle(cx - r * 0.6f, cy, r * 0.45f, Color.FromHex("#15151C"));
                c.FillCircle(cx + r * 0.6f, cy, r * 0.45f, Color.FromHex("#15151C"));
                c.FillPolygon(new[] { new Vector2(cx, cy + r * 0.5f), new Vector2(cx - r * 0.25f, cy + r * 0.95f), new Vector2(cx + r * 0.25f, cy + r * 0.95f) }, Color.FromHex("#15151C"));
                // Three dark slits, 2 pixels wide at any size, split the lower block into teeth.
                for (int i = -1; i <= 1; i++) c.FillRect(cx + i * r * 0.5f - 1f, cy + r * 1.2f, cx + i * r * 0.5f + 1f, cy + r * 1.9f, Color.FromHex("#15151C"));
                break;
            case WindowKind.Moai:
                c.FillRect(cx - w * 0.18f, cy - r * 1.4f, cx + w * 0.18f, cy - r * 0.9f, glass);
                c.FillRect(cx - w * 0.13f, cy - r * 0.6f, cx - w * 0.04f, cy - r * 0.2f, glass);
                c.FillRect(cx + w * 0.04f, cy - r * 0.6f, cx + w * 0.13f, cy - r * 0.2f, glass);
                c.FillPolygon(new[] { new Vector2(cx, cy - r * 0.6f), new Vector2(cx - r * 0.6f, cy + r * 1.6f), new Vector2(cx + r * 0.6f, cy + r * 1.6f) }, Color.FromHex("#6E675C"));
                c.FillRect(cx - w * 0.12f, cy + r * 2.3f, cx + w * 0.12f, cy + r * 2.7f, glass);
                break;
            case WindowKind.Smile:
                c.FillCircle(cx, cy, r * 1.45f, glass);
                c.FillCircle(cx - r * 0.5f, cy - r * 0.35f, r * 0.2f, Color.FromHex("#1A1A1A"));
                c.FillCircle(cx + r * 0.5f, cy - r * 0.35f, r * 0.2f, Color.FromHex("#1A1A1A"));
                for (int i = 0; i < 8; i++)
                {
                    // Eight short lines follow an arc from 0.15 to 0.85 of pi, 27 to 153 degrees.
                    // With y pointing down a positive sine is below the centre, so the mouth
                    // curves up at its ends. The lines' round ends hide the joints.
                    float a0 = MathF.PI * (0.15f + 0.7f * i / 8f), a1 = MathF.PI * (0.15f + 0.7f * (i + 1) / 8f);
                    c.Line(new Vector2(cx + r * 0.85f * MathF.Cos(a0), cy + r * 0.85f * MathF.Sin(a0)), new Vector2(cx + r * 0.85f * MathF.Cos(a1), cy + r * 0.85f * MathF.Sin(a1)), 2.5f, Color.FromHex("#1A1A1A"));
                }
                break;
            case WindowKind.Gem:
                c.FillPolygon(new[] { new Vector2(cx, cy - r * 1.4f), new Vector2(cx + r * 1.1f, cy), new Vector2(cx, cy + r * 1.4f), new Vector2(cx - r * 1.1f, cy) }, rim);
                c.FillPolygon(new[] { new Vector2(cx, cy - r * 1.1f), new Vector2(cx + r * 0.85f, cy), new Vector2(cx, cy + r * 1.1f), new Vector2(cx - r * 0.85f, cy) }, glass);
                c.FillPolygon(new[] { new Vector2(cx, cy - r * 1.1f), new Vector2(cx + r * 0.85f, cy), new Vector2(cx, cy) }, Color.White.WithAlpha(0.5f));
                break;
            case WindowKind.Trefoil:
                c.FillCircle(cx, cy, r * 1.5f, Color.FromHex("#1A1A1A"));
                c.FillCircle(cx, cy, r * 1.3f, glass);
                for (int k = 0; k < 3; k++)
                {
                    // The three blades are 120 degrees apart, the first pointing up. Each is a
                    // wedge 1 radian wide, from a0 - 0.5 to a0 + 0.5, its curved end made of seven
                    // points.
                    float a0 = -MathF.PI / 2f + k * MathF.Tau / 3f;
                    var pts = new List<Vector2> { new(cx, cy) };
                    for (int i = 0; i <= 6; i++)
                    {
                        float t = a0 - 0.5f + i / 6f;
                        pts.Add(new Vector2(cx + r * 1.15f * MathF.Cos(t), cy + r * 1.15f * MathF.Sin(t)));
                    }
                    c.FillPolygon(pts, Color.FromHex("#1A1A1A"));
                }
                // Covers the point where the wedges meet, leaving a clear ring around the small
                // dark disc that follows.
                c.FillCircle(cx, cy, r * 0.35f, glass);
                c.FillCircle(cx, cy, r * 0.22f, Color.FromHex("#1A1A1A"));
                break;
            case WindowKind.Star:
                var star = new List<Vector2>();
                for (int i = 0; i < 10; i++)
                {
                    // Ten corners at steps of 36 degrees, starting at the top, alternate between
                    // 1.6r and 0.7r and so make five points.
                    float t = -MathF.PI / 2f + i * MathF.PI / 5f, rr = i % 2 == 0 ? r * 1.6f : r * 0.7f;
                    star.Add(new Vector2(cx + rr * MathF.Cos(t), cy + rr * MathF.Sin(t)));
                }
                c.FillPolygon(star, glass);
                c.FillCircle(cx, cy, r * 0.5f, Color.FromHex("#FFB000"));
                break;
        }
    }

    // ------------------------------------------------------------------ compositing

    /// <summary>Draws <paramref name="src"/> over <paramref name="dst"/>, its alpha times the mask's when there is one.</summary>
    internal static void Over(byte[] dst, byte[] src, byte[]? mask)
    {
        // Works in place on dst and goes by its length, so src and any mask must be at least as
        // long and of the same picture size.
        for (int i = 0; i < dst.Length; i += 4)
        {
            float sa = src[i + 3] / 255f;
            if (mask is not null) sa *= mask[i + 3] / 255f;
            // Besides saving work, this keeps oa above 0, so the division below cannot be by zero
            // where both pixels are clear.
            if (sa <= 0f) continue;
            float da = dst[i + 3] / 255f;
            float oa = sa + da * (1f - sa);
            // Each colour is weighted by its alpha, then divided by the total, as the bytes hold
            // unmultiplied colour. A value of 200 over 100, both at alpha one half, gives oa =
            // 0.75 and (100 + 25) / 0.75, about 167.
            for (int k = 0; k < 3; k++)
                dst[i + k] = (byte)Math.Clamp((int)MathF.Round((src[i + k] * sa + dst[i + k] * da * (1f - sa)) / oa), 0, 255);
            dst[i + 3] = (byte)Math.Clamp((int)MathF.Round(oa * 255f), 0, 255);
        }
    }

    /// <summary>Lights the hull from the left like a cylinder.</summary>
    static void Shade(byte[] rgba, int width, int height)
    {
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 4;
                if (rgba[i + 3] == 0) continue;
                // Runs from -1 to 1 over 0.3w either side of the centre and stays at the limit
                // beyond that; a Classic hull, at most 0.23w to a side, reaches about 0.77.
                float s = Math.Clamp((x + 0.5f - width / 2f) / (width * 0.3f), -1f, 1f);
                // Brightest left of the middle, at s = -0.3 with about 1.07; it is 1.05 at the
                // centre, 0.97 at s = -1 and 0.73 at s = 1. There a value of 200 drops to about
                // 146, while 250 at the brightest point would pass 255 and is clamped. Alpha is
                // left alone.
                float f = 1.05f - 0.12f * s - 0.2f * s * s;
                for (int k = 0; k < 3; k++) rgba[i + k] = (byte)Math.Clamp((int)(rgba[i + k] * f), 0, 255);
            }
    }
}
