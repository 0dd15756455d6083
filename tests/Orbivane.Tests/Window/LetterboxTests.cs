using System.Numerics;
using Orbivane.Platform;

namespace Orbivane.Tests.Window;

public sealed class LetterboxTests
{
    public static TheoryData<int, int, float, float, float> Windows => new()
    {
        // window width, height → scale, left bar, top bar
        { 540, 960, 1f, 0f, 0f },
        { 1080, 1920, 2f, 0f, 0f },
        { 900, 900, 0.9375f, 196.875f, 0f },      // square: bars left and right
        { 1920, 1080, 1.125f, 656.25f, 0f },      // landscape monitor, fullscreen
        { 540, 1200, 1f, 0f, 120f },              // taller than the canvas: bars above and below
        { 270, 480, 0.5f, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_canvas_keeps_its_shape_and_sits_in_the_middle(int w, int h, float scale, float left, float top)
    {
        var box = Letterbox.Fit(w, h, 540, 960);
        Assert.Equal(scale, box.Scale, 4);
        Assert.Equal(left, box.OffsetX, 3);
        Assert.Equal(top, box.OffsetY, 3);
        Assert.Equal(w == 540 && h == 960, box.IsOneToOne);
        Assert.Equal(left > 0 || top > 0, box.HasBars);
    }

    public static TheoryData<int, int, float, float, bool, float, float> Presses => new()
    {
        // window, press in the window (origin top-left) → on the canvas?, canvas point (origin bottom-left)
        { 540, 960, 0f, 0f, true, 0f, 960f },
        { 540, 960, 270f, 480f, true, 270f, 480f },
        { 540, 960, 540f, 960f, true, 540f, 0f },
        { 900, 900, 450f, 562.5f, true, 270f, 360f },
        { 900, 900, 703.125f, 0f, true, 540f, 960f },
        { 900, 900, 50f, 400f, false, 0f, 0f },     // on the left bar
        { 900, 900, 850f, 400f, false, 0f, 0f },    // on the right bar
        { 540, 1200, 270f, 60f, false, 0f, 0f },    // on the top bar
        { 540, 1200, 270f, 1080f, true, 270f, 0f }, // the canvas's bottom edge
        { 540, 1200, 270f, 1140f, false, 0f, 0f },  // on the bottom bar
        { 1080, 1920, 540f, 1920f, true, 270f, 0f },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void A_press_in_the_window_lands_on_the_canvas_upright_or_not_at_all(int w, int h, float x, float y, bool inside, float cx, float cy)
    {
        var box = Letterbox.Fit(w, h, 540, 960);
        Assert.Equal(inside, box.TryToCanvas(new Vector2(x, y), out var canvas));
        if (!inside) return;
        Assert.Equal(cx, canvas.X, 2);
        Assert.Equal(cy, canvas.Y, 2);
    }

    [Fact]
    public void A_minimised_window_maps_without_dividing_by_zero()
    {
        var box = Letterbox.Fit(0, 0, 540, 960);
        Assert.Equal(1f, box.Scale);
        Assert.True(box.TryToCanvas(new Vector2(10, 10), out var p));
        Assert.Equal(new Vector2(10, 950), p);
    }
}
