/*
 * Turns the engine's state into raylib draw calls, on a canvas that the caller has already bound.
 * DrawCanvas clears it, sets one blend mode for the whole pass and captures the camera in a View,
 * which DrawWorld and DrawColliders use to map world units to pixels; the UI comes last and
 * ignores the camera. DrawWorld gathers sprites and particle systems into the shared _items array,
 * sorts it and hands the items to DrawSprite or DrawParticles. Sprites and UI images get their
 * textures from TextureOf, which records them in _textures for Dispose. Construction, drawing and
 * Dispose all need raylib's graphics context to be open.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using nkast.Aether.Physics2D.Collision.Shapes;
using Raylib_cs;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using RColor = Raylib_cs.Color;

namespace Orbivane.Platform;

/// <summary>
/// Draws one frame of the engine into the logical canvas (a render texture of Screen.Width × Screen.Height):
/// the world through the main camera (sprites and particles by sorting order), the collider outlines when
/// asked, then the UI canvases. A steady frame allocates nothing: the lists are reused, the sort works on
/// structs, sprites become textures once and texts keep their UTF-8 lines.
/// </summary>
internal sealed unsafe class RaylibRenderer : IDisposable
{
    static readonly RColor ColliderColor = new(60, 255, 90, 255);
    /// <summary>
    /// Side of the particle dot in texture pixels. MakeDot and the source rectangle in
    /// DrawParticles both use it, so the whole dot is sampled.
    /// </summary>
    const int DotSize = 32;

    readonly Engine _engine;
    readonly TextDrawer _text;
    /// <summary>
    /// Holds the entries TextureOf made, so that Dispose can unload textures the sprites themselves
    /// only point to.
    /// </summary>
    readonly List<SpriteTexture> _textures = new();
    /// <summary>
    /// Scratch space for DrawWorld. It doubles when full and does not shrink, and only the first
    /// count slots mean anything during a frame.
    /// </summary>
    DrawItem[] _items = new DrawItem[256];
    Texture2D _dot;
    bool _disposed;

    public RaylibRenderer(Engine engine, RaylibFont font)
    {
        _engine = engine;
        _text = new TextDrawer(font);
        // This uploads a texture, so the window must be open before a renderer is constructed.
        _dot = MakeDot();
    }

    public bool ShowColliders { get; set; }

    /// <summary>Sprites, particle systems and UI rectangles drawn in the last frame.</summary>
    public int LastSpriteCount { get; private set; }
    public int LastParticleCount { get; private set; }
    public int LastUiCount { get; private set; }

    public static RColor ToRaylib(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    /// <summary>Draws the frame; the caller has begun texture mode on the canvas.</summary>
    public void DrawCanvas()
    {
        var screen = _engine.Screen;
        var camera = _engine.MainCamera;
        var background = camera is null ? Color.Black : camera.BackgroundColor;
        // Alpha is forced to 255 whatever the camera's colour holds, because the blending below
        // only keeps an opaque canvas opaque.
        Raylib.ClearBackground(new RColor(background.R8, background.G8, background.B8, (byte)255));

        // Keep the canvas opaque: colours blend as usual, alpha adds up towards 1 instead of being blended too.
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        // Picks up the factors set just above. A half-transparent sprite on the opaque canvas
        // leaves alpha 0.5 + 1 × 0.5 = 1; ordinary alpha blending would leave 0.5 × 0.5 + 1 × 0.5
        // = 0.75.
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        // With no camera or an inactive one the world and the collider outlines are skipped and
        // their counts reset, but the UI is still drawn.
        if (camera is not null && camera.GameObject.ActiveInHierarchy)
        {
            var view = new View(camera, screen, _engine);
            DrawWorld(view);
            if (ShowColliders) DrawColliders(view);
        }
        else
        {
            LastSpriteCount = 0;
            LastParticleCount = 0;
        }
        DrawUi(screen);
        Raylib.EndBlendMode();
    }

    // ------------------------------------------------------------------ world

    /// <summary>World units to canvas pixels (y down) through the camera.</summary>
    readonly struct View
    {
        /// <summary>
        /// The centre is in world units, the half sizes in canvas pixels.
        /// </summary>
        public readonly float CenterX, CenterY, PixelsPerUnit, HalfWidth, HalfHeight;

        public View(Camera camera, Screen screen, Engine engine)
        {
            var p = engine.DrawPosition(camera.Transform);
            CenterX = p.X;
            CenterY = p.Y;
            // A zero or negative size would divide by zero or turn the picture over, so it counts
            // as 1.
            float size = camera.OrthographicSize > 0f ? camera.OrthographicSize : 1f;
            // OrthographicSize is half the visible height: a canvas 1080 high with size 5 gives
            // 1080 / 10 = 108 pixels per unit. The width uses the same scale, so a wider canvas
            // shows more of the world.
            PixelsPerUnit = screen.Height / (2f * size);
            HalfWidth = screen.Width / 2f;
            HalfHeight = screen.Height / 2f;
        }

        /// <summary>
        /// On a 1920 × 1080 canvas at 108 pixels per unit, with the camera at (0, 0), the point (1,
        /// 2) lands at (960 + 108, 540 - 216) = (1068, 324).
        /// </summary>
        public Vector2 ToCanvas(float x, float y) =>
            new(HalfWidth + (x - CenterX) * PixelsPerUnit, HalfHeight - (y - CenterY) * PixelsPerUnit);

        /// <summary>Whether a circle of this radius (pixels) around a canvas point can touch the canvas.</summary>
        public bool MayShow(Vector2 c, float radius) =>
            c.X + radius >= 0f && c.X - radius <= HalfWidth * 2f && c.Y + radius >= 0f && c.Y - radius <= HalfHeight * 2f;
    }

    /// <summary>One thing to draw in the world, ordered by sorting order then creation (particles after sprites of their order).</summary>
    struct DrawItem : IComparable<DrawItem>
    {
        public int Order;
        public long Sequence;
        public SpriteRenderer? Sprite;
        public ParticleSystem? Particles;

        /// <summary>
        /// Array.Sort is not stable, so equal orders need the Sequence tie-break, or overlapping
        /// sprites could swap places between frames.
        /// </summary>
        public readonly int CompareTo(DrawItem other)
        {
            int c = Order.CompareTo(other.Order);
            return c != 0 ? c : Sequence.CompareTo(other.Sequence);
        }
    }

    void DrawWorld(in View view)
    {
        var renderers = _engine.SpriteRenderers;
        var systems = _engine.ParticleSystems;
        int count = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.Enabled || r.Sprite is null || !r.GameObject.ActiveInHierarchy) continue;
            if (count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
            _items[count++] = new DrawItem { Order = r.SortingOrder, Sequence = r.CreationIndex, Sprite = r };
        }
        int sprites = count;
        for (int i = 0; i < systems.Count; i++)
        {
            var ps = systems[i];
            if (ps.Alive == 0 || !ps.GameObject.ActiveInHierarchy) continue;
            if (count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
            // Counts up to just below long.MaxValue: three systems get MaxValue - 3, - 2 and - 1.
            // That puts them after sprites of the same order and keeps their own list order.
            _items[count++] = new DrawItem { Order = ps.SortingOrder, Sequence = long.MaxValue - systems.Count + i, Particles = ps };
        }
        // DrawItem compares itself, so this sort needs no comparer object or delegate.
        Array.Sort(_items, 0, count);

        for (int i = 0; i < count; i++)
        {
            // Taken by reference so that the clearing below reaches the array and not a copy. The
            // array is no longer resized at this point.
            ref var item = ref _items[i];
            if (item.Sprite is { } sprite) DrawSprite(sprite, view);
            else if (item.Particles is { } ps) DrawParticles(ps, view);
            item.Sprite = null; // no references kept past the frame
            item.Particles = null;
        }
        // Both counts are of gathered items, including sprites that DrawSprite then skips as off
        // the canvas or without size. Particles are counted by system, not by dot.
        LastSpriteCount = sprites;
        LastParticleCount = count - sprites;
    }

    void DrawSprite(SpriteRenderer renderer, in View view)
    {
        var sprite = renderer.Sprite!;
        var t = renderer.Transform;
        var pos = _engine.DrawPosition(t);
        var scale = t.LossyScale;
        float w = sprite.WorldWidth * MathF.Abs(scale.X) * view.PixelsPerUnit;
        float h = sprite.WorldHeight * MathF.Abs(scale.Y) * view.PixelsPerUnit;
        if (w <= 0f || h <= 0f) return;
        var at = view.ToCanvas(pos.X, pos.Y);
        // Half of width plus height is at least the half diagonal, so the circle covers the sprite
        // at any rotation without a square root: 30 × 40 has a half diagonal of 25 and is tested
        // with 35.
        if (!view.MayShow(at, 0.5f * (w + h))) return;
        // Asked for only after the visibility test, so a sprite that has not yet come into view
        // costs no upload.
        var texture = TextureOf(sprite);
        // A negative scale mirrors the picture in the object's own frame, before it turns.
        var source = new Rectangle(0, 0, scale.X < 0f ? -texture.Width : texture.Width, scale.Y < 0f ? -texture.Height : texture.Height);
        // With the origin at half the size, X and Y say where the sprite's centre goes, and it
        // turns around that centre.
        var dest = new Rectangle(at.X, at.Y, w, h);
        // The world turns counter-clockwise for positive degrees; the canvas's y points down.
        Raylib.DrawTexturePro(texture, source, dest, new Vector2(w / 2f, h / 2f), -t.Rotation, ToRaylib(renderer.Color));
    }

    void DrawParticles(ParticleSystem ps, in View view)
    {
        var source = new Rectangle(0, 0, DotSize, DotSize);
        var positions = ps.Positions;
        // Keeps the index inside the positions array even if Alive is larger.
        int alive = Math.Min(ps.Alive, positions.Length);
        for (int i = 0; i < alive; i++)
        {
            var (size, color) = ps.Look(i);
            // Size is the dot's diameter in world units, so the test below, which passes it as a
            // radius, is generous and cuts no visible dot.
            float d = size * view.PixelsPerUnit;
            if (d <= 0f || color.A8 == 0) continue;
            var at = view.ToCanvas(positions[i].X, positions[i].Y);
            if (!view.MayShow(at, d)) continue;
            Raylib.DrawTexturePro(_dot, source, new Rectangle(at.X, at.Y, d, d), new Vector2(d / 2f, d / 2f), 0f, ToRaylib(color));
        }
    }

    void DrawColliders(in View view)
    {
        var bodies = _engine.Physics.World.BodyList;
        for (int b = 0; b < bodies.Count; b++)
        {
            var body = bodies[b];
            if (!body.Enabled) continue;
            var fixtures = body.FixtureList;
            for (int f = 0; f < fixtures.Count; f++)
            {
                var fixture = fixtures[f];
                // Collider2D gives a switched-off or inactive collider the category None. On a
                // shared rigid body the body stays enabled, so this check is what hides its
                // outline.
                if (fixture.CollisionCategories == nkast.Aether.Physics2D.Dynamics.Category.None) continue;
                switch (fixture.Shape)
                {
                    case CircleShape circle:
                    {
                        var local = circle.Position;
                        var c = body.GetWorldPoint(ref local);
                        Raylib.DrawCircleLinesV(view.ToCanvas(c.X, c.Y), circle.Radius * view.PixelsPerUnit, ColliderColor);
                        break;
                    }
                    case PolygonShape polygon:
                    {
                        var vertices = polygon.Vertices;
                        if (vertices.Count < 2) break;
                        // Starting from the last vertex closes the outline in one loop: four
                        // vertices give the edges 3-0, 0-1, 1-2 and 2-3.
                        var first = vertices[vertices.Count - 1];
                        var prev = WorldToCanvas(body, first, view);
                        for (int v = 0; v < vertices.Count; v++)
                        {
                            var next = WorldToCanvas(body, vertices[v], view);
                            Raylib.DrawLineV(prev, next, ColliderColor);
                            prev = next;
                        }
                        break;
                    }
                }
            }
        }
    }

    /// <summary>
    /// GetWorldPoint takes its argument by reference; local is a by-value parameter, so the
    /// polygon's own vertex is not exposed to it.
    /// </summary>
    static Vector2 WorldToCanvas(nkast.Aether.Physics2D.Dynamics.Body body, AVector2 local, in View view)
    {
        var w = body.GetWorldPoint(ref local);
        return view.ToCanvas(w.X, w.Y);
    }

    // ------------------------------------------------------------------ UI

    void DrawUi(Screen screen)
    {
        var order = _engine.Ui.CollectDrawOrder();
        float height = screen.Height;
        for (int i = 0; i < order.Count; i++)
        {
            var rect = order[i];
            var obj = rect.GameObject;
            var r = rect.WorldRect;
            // The image goes first so that a text on the same object lies over it.
            if (obj.GetComponent<Image>() is { } image) DrawImage(image, r, height);
            if (obj.GetComponent<Text>() is { } text && text.Value.Length > 0) _text.Draw(text, r, height);
        }
        LastUiCount = order.Count;
    }

    void DrawImage(Image image, Rect r, float canvasHeight)
    {
        if (image.Color.A8 == 0 || r.Width <= 0f || r.Height <= 0f) return;
        // UI rectangles have y up from the bottom, the canvas has y down: on a canvas 1080 high, a
        // rectangle from y 100 to 150 has its top at 1080 - 150 = 930.
        float x = r.X, top = canvasHeight - r.YMax, w = r.Width, h = r.Height;
        float fill = image.Fill == FillMethod.None ? 1f : image.FillAmount;
        if (fill <= 0f) return;
        // The source part of the picture that shows: from the left, or from the bottom.
        float u0 = 0f, u1 = 1f, v0 = 0f, v1 = 1f;
        if (image.Fill == FillMethod.Horizontal)
        {
            // Width and source are cut by the same share, so the picture is cropped and not
            // squeezed.
            w *= fill;
            u1 = fill;
        }
        else if (image.Fill == FillMethod.Vertical)
        {
            // With h 100 and fill 0.25 the top moves down 75, the height becomes 25 and v0 0.75,
            // which leaves the bottom quarter where it was.
            top += h * (1f - fill);
            h *= fill;
            v0 = 1f - fill;
        }
        var tint = ToRaylib(image.Color);
        if (image.Sprite is { } sprite)
        {
            var texture = TextureOf(sprite);
            var source = new Rectangle(u0 * texture.Width, v0 * texture.Height, (u1 - u0) * texture.Width, (v1 - v0) * texture.Height);
            Raylib.DrawTexturePro(texture, source, new Rectangle(x, top, w, h), Vector2.Zero, 0f, tint);
        }
        else
        {
            Raylib.DrawRectangleRec(new Rectangle(x, top, w, h), tint);
        }
    }

    // ------------------------------------------------------------------ textures

    /// <summary>A sprite's texture, made from its pixels the first time it is drawn.</summary>
    sealed class SpriteTexture
    {
        public SpriteTexture(RaylibRenderer owner, Sprite sprite, Texture2D texture)
        {
            Owner = owner;
            Sprite = sprite;
            Texture = texture;
        }

        public RaylibRenderer Owner { get; }
        public Sprite Sprite { get; }
        public Texture2D Texture { get; }
    }

    Texture2D TextureOf(Sprite sprite)
    {
        // A handle made by another renderer is not reused; this one makes its own texture and
        // replaces the handle. Pixels are read only on a miss, so changing them later does not
        // alter a texture already made.
        if (sprite.NativeHandle is SpriteTexture known && known.Owner == this) return known.Texture;
        var pixels = sprite.Pixels;
        Texture2D texture;
        fixed (byte* data = pixels)
        {
            // The format means four bytes per pixel, so Pixels must hold Width × Height × 4 bytes.
            var image = new Raylib_cs.Image
            {
                Data = data,
                Width = sprite.Width,
                Height = sprite.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = Raylib.LoadTextureFromImage(image); // copies to the GPU; the image stays ours
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        // Without clamping, bilinear filtering would blend in colour from the opposite edge along
        // the sprite's border.
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        var entry = new SpriteTexture(this, sprite, texture);
        _textures.Add(entry);
        sprite.NativeHandle = entry;
        return texture;
    }

    /// <summary>A soft round dot for particles: white, alpha falling off towards the rim.</summary>
    static Texture2D MakeDot()
    {
        var pixels = new byte[DotSize * DotSize * 4];
        // The centre falls between the middle pixels, at 15.5 for a side of 32, which keeps the
        // dot symmetric.
        float c = (DotSize - 1) / 2f;
        for (int y = 0; y < DotSize; y++)
            for (int x = 0; x < DotSize; x++)
            {
                float dx = (x - c) / (DotSize / 2f), dy = (y - c) / (DotSize / 2f);
                float d = MathF.Sqrt(dx * dx + dy * dy);
                // Fully opaque up to 0.55 of the radius, then down to 0 at the rim. At distance
                // 0.775 this gives 0.5, the smoothing below keeps 0.5, and the stored alpha is
                // 128.
                float a = Math.Clamp((1f - d) / 0.45f, 0f, 1f);
                a = a * a * (3f - 2f * a);
                int i = (y * DotSize + x) * 4;
                // Transparent pixels are white too, so filtering at the rim does not mix in a dark
                // edge.
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)MathF.Round(a * 255f);
            }
        fixed (byte* data = pixels)
        {
            var image = new Raylib_cs.Image { Data = data, Width = DotSize, Height = DotSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            return texture;
        }
    }

    /// <summary>
    /// Must run while the graphics context is still open; a second call does nothing.
    /// </summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var entry in _textures)
        {
            Raylib.UnloadTexture(entry.Texture);
            // Cleared only while it is still this renderer's entry, since another renderer may
            // have put its own there.
            if (entry.Sprite.NativeHandle == entry) entry.Sprite.NativeHandle = null;
        }
        _textures.Clear();
        Raylib.UnloadTexture(_dot);
    }
}
