using Orbivane.Platform;

namespace Orbivane.Tests.Support;

public static class ImageColours
{
    /// <summary>How many different colours (alpha counted) the image has: a picture has many, a flat fill one.</summary>
    public static int DistinctColours(this RgbaImage image) =>
        Enumerable.Range(0, image.Width * image.Height).Select(i => image.Pixel(i % image.Width, i / image.Width)).Distinct().Count();
}
