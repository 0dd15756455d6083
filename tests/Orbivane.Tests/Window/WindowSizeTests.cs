/*
 * Checks size parsing from both sides: accepted texts must give the exact width and height, and
 * refused ones a usage error.
 */
using Orbivane.Run;

namespace Orbivane.Tests.Window;

public sealed class WindowSizeTests
{
    /// <summary>
    /// Either case of x, the × sign and outer spaces pass; 1 wide and 16384 high are still
    /// accepted.
    /// </summary>
    [Theory]
    [InlineData("540x960", 540, 960)]
    [InlineData("1920X1080", 1920, 1080)]
    [InlineData(" 3840×2160 ", 3840, 2160)]
    [InlineData("1x16384", 1, 16384)]
    public void A_size_is_width_by_height_in_pixels(string text, int width, int height)
    {
        Assert.Equal((width, height), WindowSize.Parse(text));
    }

    /// <summary>
    /// 0 and 16385 fall one past those accepted values.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("1920")]
    [InlineData("1920x")]
    [InlineData("x1080")]
    [InlineData("0x960")]
    [InlineData("540x16385")]
    [InlineData("-540x960")]
    [InlineData("540x960x2")]
    [InlineData("540.5x960")]
    public void Anything_else_is_a_usage_error_that_says_the_form(string text)
    {
        // Throws matches the exact type, so a subclass of UsageException would fail.
        var e = Assert.Throws<UsageException>(() => WindowSize.Parse(text));
        Assert.Contains("WIDTHxHEIGHT", e.Message);
    }
}
