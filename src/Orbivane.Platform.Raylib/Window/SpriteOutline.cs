namespace Orbivane.Platform;

/// <summary>
/// The part of a sprite's texture worth drawing: the rectangle around every texel that bilinear filtering
/// can make show, in texel space (x right, y down, 0..Width × 0..Height). Sprites are painted with empty
/// margins, and soft clouds fill little of their squares; with a software renderer every fragment of the
/// square costs a texture fetch and a blend, visible or not. Drawing the trimmed rectangle with the
/// texture mapped as on the full square gives the same picture.
/// </summary>
internal readonly record struct SpriteOutline(float Left, float Top, float Right, float Bottom)
{
    public bool IsEmpty => Right <= Left || Bottom <= Top;

    public float Area => IsEmpty ? 0f : (Right - Left) * (Bottom - Top);

    /// <summary>The whole texture.</summary>
    public static SpriteOutline Full(int width, int height) => new(0f, 0f, width, height);

    /// <summary>The outline of RGBA pixels (row 0 at the top); an empty picture gets an empty outline.</summary>
    public static SpriteOutline Of(ReadOnlySpan<byte> rgba, int width, int height)
    {
        int minX = width, minY = height, maxX = -1, maxY = -1;
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                if (rgba[(y * width + x) * 4 + 3] == 0) continue;
                if (x < minX) minX = x;
                if (x > maxX) maxX = x;
                if (y < minY) minY = y;
                if (y > maxY) maxY = y;
            }
        }
        if (maxX < 0) return default;
        // A bilinear fetch reaches the texel centres less than one texel away on each axis, so a texel
        // that is not fully transparent shows within the square of side 2 around its centre.
        return new SpriteOutline(Math.Max(0f, minX - 0.5f), Math.Max(0f, minY - 0.5f), Math.Min(width, maxX + 1.5f), Math.Min(height, maxY + 1.5f));
    }
}
