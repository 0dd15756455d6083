using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using Raylib_cs;

namespace Orbivane.Platform;

/// <summary>
/// The game's font: a system TTF found with fontconfig (<c>fc-match sans</c>), rasterised once at 64 px
/// for Latin-1 and a few common signs, or Raylib's built-in font when there is none.
/// </summary>
internal sealed unsafe class RaylibFont : IDisposable
{
    public const int BaseSize = 64;
    const int FirstCodepoint = 32, LastCodepoint = 255;

    /// <summary>Punctuation and signs past Latin-1 that texts like to use: dashes, quotes, bullet, ellipsis, arrows, star, tick.</summary>
    static readonly int[] ExtraCodepoints =
    {
        0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122,
        0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713,
    };

    readonly bool _owned;

    RaylibFont(Font font, bool owned, string? path)
    {
        Font = font;
        _owned = owned;
        Path = path;
    }

    public Font Font { get; }
    public string? Path { get; }
    public bool IsBuiltIn => !_owned;

    /// <summary>Space between letters at a size: the built-in font needs some, a TTF carries its own.</summary>
    public float SpacingAt(float fontSize) => _owned ? 0f : fontSize / 10f;

    /// <summary>The log line of a window whose texts are drawn in Raylib's own font.</summary>
    public const string BuiltInFontLine = "Font: no system font found; using the built-in font";

    /// <summary>
    /// Finds the system font and rasterises its glyphs into an atlas image: CPU work only, so it may run on
    /// a worker thread while the window opens. Null when there is no usable font.
    /// </summary>
    public static FontGlyphs? Rasterise()
    {
        var path = FindSystemFont();
        if (path is null) return null;
        byte[] file;
        try { file = File.ReadAllBytes(path); }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
        int latin = LastCodepoint - FirstCodepoint + 1;
        var codepoints = new int[latin + ExtraCodepoints.Length];
        for (int i = 0; i < latin; i++) codepoints[i] = FirstCodepoint + i;
        ExtraCodepoints.CopyTo(codepoints, latin);
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(data, file.Length, BaseSize, cps, codepoints.Length, FontType.Default);
        if (glyphs == null) return null;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, BaseSize, GlyphPadding, 0);
        // The smaller copies for drawing text small are made here, on the CPU, rather than by the GPU
        // once the window is open: a software renderer takes a good part of the first frame's wait for them.
        Raylib.ImageMipmaps(&atlas);
        return new FontGlyphs(path, glyphs, recs, codepoints.Length, atlas);
    }

    const int GlyphPadding = 4;

    /// <summary>
    /// Turns rasterised glyphs into the game's font (main thread, window open), or the built-in font
    /// (<see cref="IsBuiltIn"/>: the caller says so in its log, <see cref="BuiltInFontLine"/>).
    /// </summary>
    public static RaylibFont Load(FontGlyphs? glyphs)
    {
        if (glyphs is not null)
        {
            var font = new Font
            {
                BaseSize = BaseSize,
                GlyphCount = glyphs.Count,
                GlyphPadding = GlyphPadding,
                Glyphs = glyphs.Glyphs,
                Recs = glyphs.Recs,
                Texture = Raylib.LoadTextureFromImage(glyphs.Atlas),
            };
            Raylib.UnloadImage(glyphs.Atlas);
            if (font.Texture.Id != 0 && font.GlyphCount > 0)
            {
                if (font.Texture.Mipmaps <= 1) Raylib.GenTextureMipmaps(ref font.Texture);
                // Bilinear within the nearest smaller copy: each text keeps its size, so blending two copies
                // (trilinear) shows no difference, and a software renderer spends twice the fetches on it.
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                return new RaylibFont(font, owned: true, glyphs.Path);
            }
            Raylib.UnloadFont(font);
        }
        return new RaylibFont(Raylib.GetFontDefault(), owned: false, null);
    }

    /// <summary>The file fontconfig picks for "sans", or null when fontconfig or the file is missing.</summary>
    internal static string? FindSystemFont()
    {
        try
        {
            var start = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add("%{file}");
            start.ArgumentList.Add("sans");
            using var process = Process.Start(start);
            if (process is null) return null;
            var output = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(2000))
            {
                try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                return null;
            }
            if (process.ExitCode != 0 || !output.Wait(500)) return null;
            var file = output.Result.Trim();
            return file.Length > 0 && File.Exists(file) ? file : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null; // no fontconfig on this machine
        }
    }

    public void Dispose()
    {
        if (_owned) Raylib.UnloadFont(Font);
    }
}

/// <summary>A font's glyphs rasterised on the CPU, waiting to become a texture.</summary>
internal sealed unsafe class FontGlyphs
{
    public FontGlyphs(string path, GlyphInfo* glyphs, Rectangle* recs, int count, Raylib_cs.Image atlas)
    {
        Path = path;
        Glyphs = glyphs;
        Recs = recs;
        Count = count;
        Atlas = atlas;
    }

    public string Path { get; }
    public GlyphInfo* Glyphs { get; }
    public Rectangle* Recs { get; }
    public int Count { get; }
    public Raylib_cs.Image Atlas { get; }
}

/// <summary>
/// Draws UI texts without allocating in a steady frame: each Text keeps its value as UTF-8 lines
/// (re-encoded only when the value changes, into a buffer that only grows) and their measured widths
/// (measured again only when the size changes).
/// </summary>
internal sealed unsafe class TextDrawer
{
    /// <summary>Distance between the tops of two lines, in font sizes.</summary>
    public const float LineHeight = 1.15f;

    readonly RaylibFont _font;
    readonly ConditionalWeakTable<Text, Layout> _layouts = new();

    public TextDrawer(RaylibFont font) => _font = font;

    /// <summary>Draws the text in its rectangle (canvas pixels, origin bottom-left): aligned across, centred down.</summary>
    public void Draw(Text text, Rect rect, float canvasHeight, float scale = 1f)
    {
        if (text.Length == 0) return;
        if (!_layouts.TryGetValue(text, out var layout))
        {
            layout = new Layout();
            _layouts.Add(text, layout);
        }
        if (layout.Version != text.Version) layout.Rebuild(text.Chars, text.Version);
        if (layout.LineCount == 0) return;

        float size = text.FontSize * scale;
        if (size <= 0f) return;
        var font = _font.Font;
        float spacing = _font.SpacingAt(size);
        Measure(layout, font, size, spacing);
        if (text.ShrinkToFit)
        {
            float widest = 0f;
            for (int i = 0; i < layout.LineCount; i++) widest = MathF.Max(widest, layout.Widths[i]);
            if (widest > rect.Width && rect.Width > 0f)
            {
                // Smaller letters until the widest line fits its rectangle.
                size *= rect.Width / widest * 0.97f;
                spacing = _font.SpacingAt(size);
                Measure(layout, font, size, spacing);
            }
        }

        float step = size * LineHeight;
        float total = size + (layout.LineCount - 1) * step;
        float top = canvasHeight - rect.YMax + (rect.Height - total) / 2f;
        var tint = RaylibRenderer.ToRaylib(text.Color);
        fixed (byte* bytes = layout.Bytes)
        {
            for (int i = 0; i < layout.LineCount; i++)
            {
                float w = layout.Widths[i];
                float x = text.Align switch
                {
                    TextAlign.Left => rect.X,
                    TextAlign.Right => rect.XMax - w,
                    _ => rect.X + (rect.Width - w) / 2f,
                };
                var at = new Vector2(MathF.Round(x), MathF.Round(top + i * step));
                Raylib.DrawTextEx(font, (sbyte*)(bytes + layout.Starts[i]), at, size, spacing, tint);
            }
        }
    }

    static void Measure(Layout layout, Font font, float size, float spacing)
    {
        if (layout.MeasuredSize == size && layout.MeasuredSpacing == spacing) return;
        fixed (byte* bytes = layout.Bytes)
            for (int i = 0; i < layout.LineCount; i++)
                layout.Widths[i] = Raylib.MeasureTextEx(font, (sbyte*)(bytes + layout.Starts[i]), size, spacing).X;
        layout.MeasuredSize = size;
        layout.MeasuredSpacing = spacing;
    }

    /// <summary>A text value as null-terminated UTF-8 lines in one buffer.</summary>
    sealed class Layout
    {
        public int Version = -1;
        public byte[] Bytes = new byte[32];
        public int[] Starts = new int[2];
        public float[] Widths = new float[2];
        public int LineCount;
        public float MeasuredSize = -1f;
        public float MeasuredSpacing = -1f;

        public void Rebuild(ReadOnlySpan<char> value, int version)
        {
            Version = version;
            MeasuredSize = -1f;
            int needed = Encoding.UTF8.GetByteCount(value) + 1;
            if (Bytes.Length < needed) Bytes = new byte[Math.Max(needed, Bytes.Length * 2)];
            int n = Encoding.UTF8.GetBytes(value, Bytes);
            Bytes[n] = 0;
            LineCount = 0;
            AddLine(0);
            for (int i = 0; i < n; i++)
            {
                byte b = Bytes[i];
                if (b == (byte)'\r') Bytes[i] = 0; // a CR ends the line; the LF after it starts the next
                else if (b == (byte)'\n')
                {
                    Bytes[i] = 0;
                    AddLine(i + 1);
                }
            }
        }

        void AddLine(int start)
        {
            if (LineCount == Starts.Length)
            {
                Array.Resize(ref Starts, Starts.Length * 2);
                Array.Resize(ref Widths, Widths.Length * 2);
            }
            Starts[LineCount++] = start;
        }
    }
}
