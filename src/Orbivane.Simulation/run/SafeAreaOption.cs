using System.Globalization;
using Orbivane.Platform;
using Orbivane.Run;

namespace Orbivane.Run;

/// <summary>
/// A simulated cut-out for the desktop: "LEFT,TOP,RIGHT,BOTTOM" insets in pixels of the game's canvas,
/// turned into the screen's safe area (origin at the bottom-left corner).
/// </summary>
public static class SafeAreaOption
{
    public static Rect Parse(string text, int screenWidth, int screenHeight)
    {
        var parts = text.Split(',');
        if (parts.Length != 4) throw new UsageException($"--safe-area '{ShownText.Of(text)}': give four insets, LEFT,TOP,RIGHT,BOTTOM");
        var insets = new float[4];
        for (int i = 0; i < 4; i++)
        {
            if (!float.TryParse(parts[i].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out insets[i]) || !float.IsFinite(insets[i]) || insets[i] < 0)
                throw new UsageException($"--safe-area '{ShownText.Of(text)}': '{ShownText.Of(parts[i])}' is not an inset of 0 or more pixels");
        }
        float left = insets[0], top = insets[1], right = insets[2], bottom = insets[3];
        if (left + right >= screenWidth || top + bottom >= screenHeight)
            throw new UsageException($"--safe-area '{ShownText.Of(text)}': the insets leave nothing of the {screenWidth}x{screenHeight} canvas");
        return new Rect(left, bottom, screenWidth - left - right, screenHeight - top - bottom);
    }
}
