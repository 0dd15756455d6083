using Orbivane.Platform;

namespace Orbivane.Tests.EngineLayer;

/// <summary>
/// The outline a sprite is drawn with instead of its whole texture: it must hold every place where a
/// bilinear fetch can pick up a texel that is not fully transparent, stay inside the texture, and be
/// smaller than the square where the picture has empty margins.
/// </summary>
public sealed class SpriteOutlineTests
{
    /// <summary>RGBA pixels of a width × height picture, faintly coloured where the test says.</summary>
    static byte[] Paint(int width, int height, Func<int, int, bool> shows)
    {
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                if (shows(x, y))
                {
                    int i = (y * width + x) * 4;
                    rgba[i] = rgba[i + 1] = rgba[i + 2] = 200;
                    rgba[i + 3] = 3; // faint still shows
                }
        return rgba;
    }

    static float Sq(float v) => v * v;

    public static TheoryData<string, int, int, Func<int, int, bool>, float> Pictures => new()
    {
        // A small disc in a big square: a soft cloud's texture is mostly empty.
        { "small disc", 172, 172, (x, y) => Sq(x + 0.5f - 86f) + Sq(y + 0.5f - 86f) <= Sq(40f), 0.25f },
        // Two blobs away from the centre, as a cloud's scatter lies.
        { "blobs", 120, 120, (x, y) => Sq(x - 30f) + Sq(y - 40f) <= 100f || Sq(x - 90f) + Sq(y - 85f) <= 64f, 0.4f },
        // A tall picture with its sides empty.
        { "bar", 96, 192, (x, y) => x >= 30 && x < 66 && y >= 4 && y < 188, 0.4f },
        // A single texel.
        { "dot", 8, 8, (x, y) => x == 4 && y == 3, 0.15f },
        // Texels touching the edges: nothing can be cut there.
        { "corners", 20, 10, (x, y) => (x == 0 && y == 0) || (x == 19 && y == 9), 1f },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void Outline_holds_every_texel_that_can_show_within_the_texture(string name, int width, int height, Func<int, int, bool> shows, float maxShare)
    {
        var o = SpriteOutline.Of(Paint(width, height, shows), width, height);

        Assert.False(o.IsEmpty, name);
        Assert.True(o.Left >= 0f && o.Top >= 0f && o.Right <= width && o.Bottom <= height, $"{name}: {o} leaves the texture");
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                if (!shows(x, y)) continue;
                // The texel shows under bilinear filtering within one texel of its centre on each axis (inside the texture).
                float left = MathF.Max(0f, x - 0.5f), right = MathF.Min(width, x + 1.5f);
                float top = MathF.Max(0f, y - 0.5f), bottom = MathF.Min(height, y + 1.5f);
                Assert.True(o.Left <= left && o.Right >= right && o.Top <= top && o.Bottom >= bottom, $"{name}: texel ({x}, {y}) is outside {o}");
            }
        Assert.True(o.Area <= maxShare * width * height, $"{name}: outline area {o.Area} of {width * height}");
    }

    [Fact]
    public void A_full_picture_is_drawn_whole_and_an_empty_one_not_at_all()
    {
        Assert.Equal(SpriteOutline.Full(32, 32), SpriteOutline.Of(Paint(32, 32, (x, y) => true), 32, 32));

        var empty = SpriteOutline.Of(Paint(16, 16, (x, y) => false), 16, 16);
        Assert.True(empty.IsEmpty);
        Assert.Equal(0f, empty.Area);
    }
}
