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
/// structs, sprites become textures once and texts keep their UTF-8 lines. Sprites share atlas pages and
/// plain rectangles take their white from the first page, so a frame needs few texture switches.
/// </summary>
internal sealed unsafe class RaylibRenderer : IDisposable
{
    static readonly RColor ColliderColor = new(60, 255, 90, 255);
    const int DotSize = 32;

    Engine? _engine;
    readonly TextDrawer _text;
    readonly List<SpriteTexture> _textures = new();
    readonly SpriteAtlas _atlas = new();
    readonly Texture2D _shapesBefore;
    readonly Rectangle _shapesRectBefore;
    readonly SpriteTexture _dot;
    DrawItem[] _items = new DrawItem[256];
    bool _disposed;

    /// <summary>
    /// Makes what drawing needs of the window (the first atlas page, the text drawer, the dot): this needs
    /// no game, so the host makes it while the game is still being built. <see cref="Attach"/> gives it the
    /// engine to draw before the first frame.
    /// </summary>
    public RaylibRenderer(RaylibFont font)
    {
        _text = new TextDrawer(font);
        _shapesBefore = Raylib.GetShapesTexture();
        _shapesRectBefore = Raylib.GetShapesTextureRectangle();
        Raylib.SetShapesTexture(_atlas.WhitePage, _atlas.WhiteTexel);
        _dot = Load(null, MakeDot(), DotSize, DotSize);
    }

    /// <summary>The engine whose scene and UI the frames draw; given once.</summary>
    public void Attach(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (_engine is not null) throw new InvalidOperationException("the renderer draws one engine");
        _engine = engine;
    }

    Engine Engine => _engine ?? throw new InvalidOperationException("the renderer has no engine to draw yet");

    public bool ShowColliders { get; set; }

    /// <summary>Sprites drawn over the world that are no scene objects (a ghost); null for none.</summary>
    public IReadOnlyList<FreeSprite>? FreeSprites { get; set; }

    /// <summary>Sprites, particle systems and UI rectangles drawn in the last frame.</summary>
    public int LastSpriteCount { get; private set; }
    public int LastParticleCount { get; private set; }
    /// <summary>Sprites of the last frame left out because they lay wholly outside the view.</summary>
    public int LastCulledCount { get; private set; }
    public int LastUiCount { get; private set; }

    /// <summary>A colour darker (below 1) or lighter (above 1, towards white), its alpha kept.</summary>
    static RColor Shade(RColor c, float look)
    {
        static byte Channel(byte v, float look) => look <= 1f ? (byte)(v * look) : (byte)Math.Min(255f, v + (255 - v) * (look - 1f));
        return new RColor(Channel(c.R, look), Channel(c.G, look), Channel(c.B, look), c.A);
    }

    static readonly RColor FocusRing = new(255, 214, 92, 255);

    public static RColor ToRaylib(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    /// <summary>Draws the frame; the caller has begun texture mode on the canvas.</summary>
    public void DrawCanvas()
    {
        var engine = Engine;
        var screen = engine.Screen;
        var camera = engine.MainCamera;
        var background = camera is null ? Color.Black : camera.BackgroundColor;
        Raylib.ClearBackground(new RColor(background.R8, background.G8, background.B8, (byte)255));

        // Keep the canvas opaque: colours blend as usual, alpha adds up towards 1 instead of being blended too.
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        if (camera is not null && camera.GameObject.ActiveInHierarchy)
        {
            var view = new View(camera, screen, engine);
            DrawWorld(view);
            if (FreeSprites is { } free) DrawFree(free, view, screen.Height);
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
        public readonly float CenterX, CenterY, PixelsPerUnit, HalfWidth, HalfHeight;

        public View(Camera camera, Screen screen, Engine engine)
        {
            var p = engine.DrawPosition(camera.Transform);
            CenterX = p.X;
            CenterY = p.Y;
            float size = camera.OrthographicSize > 0f ? camera.OrthographicSize : 1f;
            PixelsPerUnit = screen.Height / (2f * size);
            HalfWidth = screen.Width / 2f;
            HalfHeight = screen.Height / 2f;
        }

        public Vector2 ToCanvas(float x, float y) =>
            new(HalfWidth + (x - CenterX) * PixelsPerUnit, HalfHeight - (y - CenterY) * PixelsPerUnit);

        /// <summary>Whether a box of these half sizes (pixels) around a canvas point, upright on the canvas, touches it.</summary>
        public bool Shows(Vector2 c, float halfX, float halfY) =>
            c.X + halfX >= 0f && c.X - halfX <= HalfWidth * 2f && c.Y + halfY >= 0f && c.Y - halfY <= HalfHeight * 2f;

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

        public readonly int CompareTo(DrawItem other)
        {
            int c = Order.CompareTo(other.Order);
            return c != 0 ? c : Sequence.CompareTo(other.Sequence);
        }
    }

    void DrawWorld(in View view)
    {
        LastCulledCount = 0;
        var renderers = _engine!.SpriteRenderers;
        var systems = _engine!.ParticleSystems;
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
            _items[count++] = new DrawItem { Order = ps.SortingOrder, Sequence = long.MaxValue - systems.Count + i, Particles = ps };
        }
        // DrawItem compares itself, so this sort needs no comparer object or delegate.
        Array.Sort(_items, 0, count);

        for (int i = 0; i < count; i++)
        {
            ref var item = ref _items[i];
            if (item.Sprite is { } sprite) DrawSprite(sprite, view);
            else if (item.Particles is { } ps) DrawParticles(ps, view);
            item.Sprite = null; // no references kept past the frame
            item.Particles = null;
        }
        LastSpriteCount = sprites;
        LastParticleCount = count - sprites;
    }

    void DrawSprite(SpriteRenderer renderer, in View view)
    {
        var t = renderer.Transform;
        var pos = _engine!.DrawPosition(t);
        var scale = t.LossyScale;
        DrawSprite(renderer.Sprite!, new Vector2(pos.X, pos.Y), t.Rotation, new Vector2(scale.X, scale.Y), renderer.Color, view);
    }

    /// <summary>Draws each visible free sprite where its owner put it, and its label above it.</summary>
    void DrawFree(IReadOnlyList<FreeSprite> free, in View view, float canvasHeight)
    {
        for (int i = 0; i < free.Count; i++)
        {
            var f = free[i];
            if (!f.Visible || f.Sprite is null) continue;
            DrawSprite(f.Sprite, f.Position, f.Rotation, f.Scale, f.Color, view);
            if (f.Label.Value.Length == 0) continue;
            var at = view.ToCanvas(f.Position.X, f.Position.Y);
            float above = f.Sprite.WorldHeight * MathF.Abs(f.Scale.Y) * view.PixelsPerUnit * 0.5f + 6f;
            float size = f.Label.FontSize * TextDrawer.LineHeight;
            // The label's box, bottom-left origin as the UI's: centred across, just above the sprite.
            var box = new Rect(at.X - 150f, canvasHeight - (at.Y - above), 300f, size);
            _text.Draw(f.Label, box, canvasHeight);
        }
    }

    void DrawSprite(Sprite sprite, Vector2 pos, float degrees, Vector2 scale, Color color, in View view)
    {
        float w = sprite.WorldWidth * MathF.Abs(scale.X) * view.PixelsPerUnit;
        float h = sprite.WorldHeight * MathF.Abs(scale.Y) * view.PixelsPerUnit;
        if (w <= 0f || h <= 0f) return;
        var at = view.ToCanvas(pos.X, pos.Y);
        // The box the turned quad fills on the canvas: a quad wholly outside it is not sent.
        float c = 1f, s = 0f;
        if (degrees != 0f)
        {
            float radians = degrees * (MathF.PI / 180f);
            c = MathF.Abs(MathF.Cos(radians));
            s = MathF.Abs(MathF.Sin(radians));
        }
        if (!view.Shows(at, 0.5f * (w * c + h * s), 0.5f * (w * s + h * c)))
        {
            LastCulledCount++;
            return;
        }
        var entry = EntryOf(sprite);
        // A negative scale mirrors the picture in the object's own frame, before it turns; the world turns
        // counter-clockwise for positive degrees, and the canvas's y points down.
        Draw(entry, at, w / entry.Width * (scale.X < 0f ? -1f : 1f), h / entry.Height * (scale.Y < 0f ? -1f : 1f), -degrees, ToRaylib(color));
    }

    /// <summary>
    /// Draws a sprite's texture as its whole square would be drawn: centred on a canvas point, texels
    /// scaled by (scaleX, scaleY) (negative mirrors), then turned by degrees (clockwise on the canvas, as
    /// Raylib turns). Only its outline is filled: the margins it leaves are empty anyway.
    /// </summary>
    static void Draw(SpriteTexture entry, Vector2 at, float scaleX, float scaleY, float degrees, RColor tint)
    {
        var o = entry.Outline;
        if (o.IsEmpty) return;
        var page = entry.Page;
        float halfW = entry.Width / 2f, halfH = entry.Height / 2f;
        float invW = 1f / page.Width, invH = 1f / page.Height;
        float radians = degrees * (MathF.PI / 180f);
        float cos = MathF.Cos(radians), sin = MathF.Sin(radians);
        // Mirroring on one axis turns the quad's winding over: its corners go the other way round then,
        // so it still faces the camera.
        bool flipped = (scaleX < 0f) != (scaleY < 0f);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(page.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        // Top-left, bottom-left, bottom-right, top-right: the order Raylib draws a texture's quad in.
        Corner(entry, o.Left, o.Top, at, scaleX, scaleY, cos, sin, halfW, halfH, invW, invH);
        if (flipped)
        {
            Corner(entry, o.Right, o.Top, at, scaleX, scaleY, cos, sin, halfW, halfH, invW, invH);
            Corner(entry, o.Right, o.Bottom, at, scaleX, scaleY, cos, sin, halfW, halfH, invW, invH);
            Corner(entry, o.Left, o.Bottom, at, scaleX, scaleY, cos, sin, halfW, halfH, invW, invH);
        }
        else
        {
            Corner(entry, o.Left, o.Bottom, at, scaleX, scaleY, cos, sin, halfW, halfH, invW, invH);
            Corner(entry, o.Right, o.Bottom, at, scaleX, scaleY, cos, sin, halfW, halfH, invW, invH);
            Corner(entry, o.Right, o.Top, at, scaleX, scaleY, cos, sin, halfW, halfH, invW, invH);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>One corner: texel (px, py) of the sprite, where it lands on the canvas and where it lies on its page.</summary>
    static void Corner(SpriteTexture entry, float px, float py, Vector2 at, float scaleX, float scaleY, float cos, float sin, float halfW, float halfH, float invW, float invH)
    {
        float lx = (px - halfW) * scaleX, ly = (py - halfH) * scaleY;
        Rlgl.TexCoord2f((entry.X + px) * invW, (entry.Y + py) * invH);
        Rlgl.Vertex2f(at.X + lx * cos - ly * sin, at.Y + lx * sin + ly * cos);
    }

    void DrawParticles(ParticleSystem ps, in View view)
    {
        var positions = ps.Positions;
        int alive = Math.Min(ps.Alive, positions.Length);
        for (int i = 0; i < alive; i++)
        {
            var (size, color) = ps.Look(i);
            float d = size * view.PixelsPerUnit;
            if (d <= 0f || color.A8 == 0) continue;
            var at = view.ToCanvas(positions[i].X, positions[i].Y);
            if (!view.MayShow(at, d)) continue;
            Draw(_dot, at, d / DotSize, d / DotSize, 0f, ToRaylib(color));
        }
    }

    void DrawColliders(in View view)
    {
        var bodies = _engine!.Physics.World.BodyList;
        for (int b = 0; b < bodies.Count; b++)
        {
            var body = bodies[b];
            if (!body.Enabled) continue;
            var fixtures = body.FixtureList;
            for (int f = 0; f < fixtures.Count; f++)
            {
                var fixture = fixtures[f];
                if (fixture.CollisionCategories == nkast.Aether.Physics2D.Dynamics.Category.None) continue;
                // The shape where its sprite is drawn: moved by as much as the drawing interpolates its object.
                var shift = Vector2.Zero;
                if (fixture.Tag is Collider2D owner)
                {
                    var t = owner.GameObject.Transform;
                    var drawn = _engine!.DrawPosition(t);
                    var now = t.Position;
                    shift = new Vector2(drawn.X - now.X, drawn.Y - now.Y);
                }
                switch (fixture.Shape)
                {
                    case CircleShape circle:
                    {
                        var local = circle.Position;
                        var c = body.GetWorldPoint(ref local);
                        Raylib.DrawCircleLinesV(view.ToCanvas(c.X + shift.X, c.Y + shift.Y), circle.Radius * view.PixelsPerUnit, ColliderColor);
                        break;
                    }
                    case PolygonShape polygon:
                    {
                        var vertices = polygon.Vertices;
                        if (vertices.Count < 2) break;
                        var first = vertices[vertices.Count - 1];
                        var prev = WorldToCanvas(body, first, view, shift);
                        for (int v = 0; v < vertices.Count; v++)
                        {
                            var next = WorldToCanvas(body, vertices[v], view, shift);
                            Raylib.DrawLineV(prev, next, ColliderColor);
                            prev = next;
                        }
                        break;
                    }
                }
            }
        }
    }

    static Vector2 WorldToCanvas(nkast.Aether.Physics2D.Dynamics.Body body, AVector2 local, in View view, Vector2 shift)
    {
        var w = body.GetWorldPoint(ref local);
        return view.ToCanvas(w.X + shift.X, w.Y + shift.Y);
    }

    // ------------------------------------------------------------------ UI

    void DrawUi(Screen screen)
    {
        var order = _engine!.Ui.CollectDrawOrder();
        float height = screen.Height;
        for (int i = 0; i < order.Count; i++)
        {
            var rect = order[i];
            var obj = rect.GameObject;
            var r = rect.WorldRect;
            if (rect.Backdrop is { } dim && dim.A8 > 0) Raylib.DrawRectangle(0, 0, screen.Width, screen.Height, ToRaylib(dim));
            if (obj.GetComponent<Image>() is { } image) DrawImage(image, r, height, ButtonLook(obj, r));
            if (obj.GetComponent<Text>() is { } text && text.Length > 0) _text.Draw(text, r, height, rect.DrawScale);
        }
        // The keyboard's focus ring, over everything, only once a key has moved it.
        if (_engine!.Ui.Focused is { } focused)
        {
            var f = focused.WorldRect;
            var ring = new Rectangle(f.X - 5f, height - f.YMax - 5f, f.Width + 10f, f.Height + 10f);
            Raylib.DrawRectangleLinesEx(ring, 4f, FocusRing);
        }
        LastUiCount = order.Count;
    }

    /// <summary>
    /// How a button's picture is tinted for its state: dimmed while it takes no press, darker while the
    /// pointer holds it down, lighter while the mouse is over it; 1 for anything else.
    /// </summary>
    float ButtonLook(GameObject obj, Rect r)
    {
        if (obj.GetComponent<Button>() is not { } button) return 1f;
        if (!button.Interactable) return 0.55f;
        var input = _engine!.Input;
        if (input.Held && r.Contains(input.HeldPoint)) return 0.78f;
        if (input.HoverPoint is { } hover && r.Contains(hover)) return 1.18f;
        return 1f;
    }

    void DrawImage(Image image, Rect r, float canvasHeight, float look = 1f)
    {
        if (image.Color.A8 == 0 || r.Width <= 0f || r.Height <= 0f) return;
        float x = r.X, top = canvasHeight - r.YMax, w = r.Width, h = r.Height;
        float fill = image.Fill == FillMethod.None ? 1f : image.FillAmount;
        if (fill <= 0f) return;
        // The source part of the picture that shows: from the left, or from the bottom.
        float u0 = 0f, u1 = 1f, v0 = 0f, v1 = 1f;
        if (image.Fill == FillMethod.Horizontal)
        {
            w *= fill;
            u1 = fill;
        }
        else if (image.Fill == FillMethod.Vertical)
        {
            top += h * (1f - fill);
            h *= fill;
            v0 = 1f - fill;
        }
        var tint = ToRaylib(image.Color);
        if (look != 1f) tint = Shade(tint, look);
        if (image.Sprite is { } sprite)
        {
            var entry = EntryOf(sprite);
            var source = new Rectangle(entry.X + u0 * entry.Width, entry.Y + v0 * entry.Height, (u1 - u0) * entry.Width, (v1 - v0) * entry.Height);
            Raylib.DrawTexturePro(entry.Page, source, new Rectangle(x, top, w, h), Vector2.Zero, 0f, tint);
        }
        else
        {
            Raylib.DrawRectangleRec(new Rectangle(x, top, w, h), tint);
        }
    }

    // ------------------------------------------------------------------ textures

    /// <summary>
    /// A sprite's texels, copied to the GPU the first time it is drawn: on an atlas page at (X, Y), or on a
    /// texture of its own (Owned) when it is too large to pack.
    /// </summary>
    sealed class SpriteTexture
    {
        public SpriteTexture(RaylibRenderer owner, Sprite? sprite, Texture2D page, int x, int y, int width, int height, bool owned, SpriteOutline outline)
        {
            Owner = owner;
            Sprite = sprite;
            Page = page;
            X = x;
            Y = y;
            Width = width;
            Height = height;
            Owned = owned;
            Outline = outline;
        }

        public RaylibRenderer Owner { get; }
        public Sprite? Sprite { get; }
        public Texture2D Page { get; }
        public int X { get; }
        public int Y { get; }
        public int Width { get; }
        public int Height { get; }
        public bool Owned { get; }
        /// <summary>The part of the sprite that can show, drawn instead of its whole square.</summary>
        public SpriteOutline Outline { get; }
    }

    /// <summary>Whether the sprite's pixels are on the GPU already (in the atlas or a texture of their own).</summary>
    internal bool IsLoaded(Sprite sprite) => sprite.NativeHandle is SpriteTexture known && known.Owner == this;

    /// <summary>Puts a sprite's pixels on the GPU now, before a picture needs it.</summary>
    internal void Load(Sprite sprite) => EntryOf(sprite);

    SpriteTexture EntryOf(Sprite sprite)
    {
        if (sprite.NativeHandle is SpriteTexture known && known.Owner == this) return known;
        var entry = Load(sprite, sprite.Pixels, sprite.Width, sprite.Height);
        sprite.NativeHandle = entry;
        // The GPU has them now: the managed copy would only sit in the heap for the rest of the session.
        sprite.ForgetPixels();
        return entry;
    }

    SpriteTexture Load(Sprite? sprite, byte[] pixels, int width, int height)
    {
        var outline = SpriteOutline.Of(pixels, width, height);
        SpriteTexture entry;
        if (SpriteAtlas.Fits(width, height))
        {
            var slot = _atlas.Add(pixels, width, height);
            entry = new SpriteTexture(this, sprite, slot.Page, slot.X, slot.Y, width, height, owned: false, outline);
        }
        else
        {
            Texture2D texture;
            fixed (byte* data = pixels)
            {
                var image = new Raylib_cs.Image
                {
                    Data = data,
                    Width = width,
                    Height = height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                texture = Raylib.LoadTextureFromImage(image); // copies to the GPU; the image stays ours
            }
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            entry = new SpriteTexture(this, sprite, texture, 0, 0, width, height, owned: true, outline);
        }
        _textures.Add(entry);
        return entry;
    }

    /// <summary>A soft round dot for particles: white, alpha falling off towards the rim (RGBA pixels).</summary>
    static byte[] MakeDot()
    {
        var pixels = new byte[DotSize * DotSize * 4];
        float c = (DotSize - 1) / 2f;
        for (int y = 0; y < DotSize; y++)
            for (int x = 0; x < DotSize; x++)
            {
                float dx = (x - c) / (DotSize / 2f), dy = (y - c) / (DotSize / 2f);
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp((1f - d) / 0.45f, 0f, 1f);
                a = a * a * (3f - 2f * a);
                int i = (y * DotSize + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)MathF.Round(a * 255f);
            }
        return pixels;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Raylib.SetShapesTexture(_shapesBefore, _shapesRectBefore);
        foreach (var entry in _textures)
        {
            if (entry.Owned) Raylib.UnloadTexture(entry.Page);
            if (entry.Sprite is { } sprite && sprite.NativeHandle == entry) sprite.NativeHandle = null;
        }
        _textures.Clear();
        _atlas.Dispose();
    }
}
