using System.Runtime.InteropServices;
using Raylib_cs;

namespace Orbivane.Platform;

/// <summary>
/// Pages of one large texture each, into which sprites are packed on shelves as they are first drawn.
/// Sprites on one page draw without switching textures, so Raylib sends a frame's world in a few draw
/// calls instead of one per sprite (each costs a good deal with a software renderer). Each sprite is
/// framed by a copy of its own edge texels, so bilinear fetches at its edges read what clamping its own
/// texture would. A page also holds a white patch that plain rectangles are drawn with.
/// </summary>
internal sealed unsafe class SpriteAtlas : IDisposable
{
    public const int PageSize = 1024;
    /// <summary>Sprites larger than this on either side keep a texture of their own.</summary>
    public const int MaxPacked = 256;
    const int Gutter = 1;
    const int WhiteSize = 4;

    readonly List<Texture2D> _pages = new();
    int _shelfX, _shelfY, _shelfHeight;

    /// <summary>A place for a sprite's pixels: the page and the top-left of its texels there.</summary>
    public readonly record struct Slot(Texture2D Page, int X, int Y);

    /// <summary>The first page and the middle of its white patch, for plain rectangles.</summary>
    public Texture2D WhitePage => _pages[0];
    public Rectangle WhiteTexel => new(1f, 1f, WhiteSize - 2, WhiteSize - 2);

    public SpriteAtlas()
    {
        NewPage();
        var white = new byte[WhiteSize * WhiteSize * 4];
        Array.Fill(white, (byte)255);
        Place(WhiteSize, WhiteSize, out var page, out int x, out int y);
        Upload(page, x, y, WhiteSize, WhiteSize, white);
    }

    /// <summary>Whether a sprite of this size goes into the atlas.</summary>
    public static bool Fits(int width, int height) => width <= MaxPacked && height <= MaxPacked;

    /// <summary>Copies a sprite's RGBA pixels (row 0 at the top) into a free place, framed by its edges.</summary>
    public Slot Add(ReadOnlySpan<byte> rgba, int width, int height)
    {
        int fw = width + 2 * Gutter, fh = height + 2 * Gutter;
        var framed = new byte[fw * fh * 4];
        for (int y = 0; y < fh; y++)
        {
            int sy = Math.Clamp(y - Gutter, 0, height - 1);
            for (int x = 0; x < fw; x++)
            {
                int sx = Math.Clamp(x - Gutter, 0, width - 1);
                rgba.Slice((sy * width + sx) * 4, 4).CopyTo(framed.AsSpan((y * fw + x) * 4, 4));
            }
        }
        Place(fw, fh, out var page, out int px, out int py);
        Upload(page, px, py, fw, fh, framed);
        return new Slot(page, px + Gutter, py + Gutter);
    }

    void Place(int width, int height, out Texture2D page, out int x, out int y)
    {
        if (_shelfX + width > PageSize)
        {
            _shelfY += _shelfHeight;
            _shelfX = 0;
            _shelfHeight = 0;
        }
        if (_shelfY + height > PageSize) NewPage();
        page = _pages[^1];
        x = _shelfX;
        y = _shelfY;
        _shelfX += width;
        _shelfHeight = Math.Max(_shelfHeight, height);
    }

    void NewPage()
    {
        // Clear texels from zeroed memory: the system hands those pages over already zero, where filling an
        // image with a clear colour would write every texel first.
        var clear = NativeMemory.AllocZeroed((nuint)PageSize * PageSize * 4);
        Texture2D texture;
        try
        {
            texture = Raylib.LoadTextureFromImage(new Raylib_cs.Image
            {
                Data = clear,
                Width = PageSize,
                Height = PageSize,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            });
        }
        finally
        {
            NativeMemory.Free(clear);
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        _pages.Add(texture);
        _shelfX = _shelfY = _shelfHeight = 0;
    }

    static void Upload(Texture2D page, int x, int y, int width, int height, byte[] pixels)
    {
        fixed (byte* data = pixels)
            Raylib.UpdateTextureRec(page, new Rectangle(x, y, width, height), data);
    }

    public void Dispose()
    {
        foreach (var page in _pages) Raylib.UnloadTexture(page);
        _pages.Clear();
    }
}
