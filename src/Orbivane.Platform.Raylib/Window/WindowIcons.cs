using System.Runtime.InteropServices;
using Raylib_cs;
using RImage = Raylib_cs.Image;

namespace Orbivane.Platform;

/// <summary>Hands the window its icon pictures; the window manager shows the size that suits it.</summary>
static class WindowIcons
{
    public static unsafe void Set(IReadOnlyList<RgbaImage> icons)
    {
        if (icons.Count == 0) return;
        // The pixels stay pinned for the call only: the window system copies them.
        var pins = new GCHandle[icons.Count];
        var images = new RImage[icons.Count];
        try
        {
            for (int i = 0; i < icons.Count; i++)
            {
                pins[i] = GCHandle.Alloc(icons[i].Rgba, GCHandleType.Pinned);
                images[i] = new RImage
                {
                    Data = (void*)pins[i].AddrOfPinnedObject(),
                    Width = icons[i].Width,
                    Height = icons[i].Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
            }
            fixed (RImage* first = images) Raylib.SetWindowIcons(first, images.Length);
        }
        finally
        {
            foreach (var pin in pins)
                if (pin.IsAllocated) pin.Free();
        }
    }
}
