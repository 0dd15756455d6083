namespace Orbivane.Platform;

/// <summary>
/// A picture drawn from code. Its pixels (RGBA, row 0 at the top) are made once, the first time a
/// window needs them, and the window keeps them as a texture; headless launches never rasterise.
/// </summary>
public sealed class Sprite
{
    readonly Func<Sprite, byte[]> _rasterise;
    byte[]? _pixels;

    public Sprite(string name, int width, int height, float pixelsPerUnit, Func<Sprite, byte[]> rasterise)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a sprite needs a size");
        Name = name;
        Width = width;
        Height = height;
        PixelsPerUnit = pixelsPerUnit;
        _rasterise = rasterise;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public float PixelsPerUnit { get; }

    /// <summary>Size in world units at scale 1.</summary>
    public float WorldWidth => Width / PixelsPerUnit;
    public float WorldHeight => Height / PixelsPerUnit;

    /// <summary>Renderer-owned handle (the texture), set by the window host.</summary>
    internal object? NativeHandle { get; set; }

    readonly object _drawing = new();
    bool _letGo;

    /// <summary>The pixels, drawn now if they are not drawn yet (again, if they were let go).</summary>
    public byte[] Pixels => Volatile.Read(ref _pixels) ?? Draw();

    /// <summary>Whether the pixels are drawn already (by <see cref="Prepare"/> or a first use).</summary>
    public bool IsDrawn => Volatile.Read(ref _pixels) is not null;

    /// <summary>
    /// Draws the pixels ahead of their first use, on any thread, unless they are drawn already or the window
    /// has had them and let them go: a worker that comes to a sprite late does not draw it a second time.
    /// </summary>
    public void Prepare()
    {
        if (Volatile.Read(ref _pixels) is not null || Volatile.Read(ref _letGo)) return;
        lock (_drawing)
        {
            if (!_letGo) Draw();
        }
    }

    byte[] Draw()
    {
        lock (_drawing)
        {
            if (_pixels is null) Volatile.Write(ref _pixels, Validate(_rasterise(this)));
            return _pixels;
        }
    }

    /// <summary>
    /// Lets the drawn pixels go once the window has them on the GPU; they are drawn again if ever asked for.
    /// </summary>
    internal void ForgetPixels()
    {
        lock (_drawing)
        {
            _letGo = true;
            Volatile.Write(ref _pixels, null);
        }
    }

    byte[] Validate(byte[] pixels)
    {
        if (pixels.Length != Width * Height * 4) throw new InvalidOperationException($"sprite '{Name}' drew {pixels.Length} bytes for {Width}x{Height}");
        return pixels;
    }
}
