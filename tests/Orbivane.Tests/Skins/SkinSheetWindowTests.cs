using Orbivane.Run;
using Orbivane.Tests.Support;
using Orbivane.Tests.Window;
using Xunit.Abstractions;
using Orbivane.Diagnostics;

namespace Orbivane.Tests.Skins;

/// <summary>The 35 skins' rockets drawn by the built game in a real window, side by side, saved as a PNG.</summary>
public sealed class SkinSheetWindowTests(ITestOutputHelper output)
{
    [SkippableFact]
    public void The_skin_sheet_shows_35_rockets_and_no_two_are_the_same_picture()
    {
        Skip.IfNot(WindowTestEnvironment.TryGetDisplay(out _, out var reason), reason);
        // Kept beside the tests as an artefact of the run, for a look at the shop's art.
        var sheet = Path.Combine(AppContext.BaseDirectory, "artifacts", "skin-sheet.png");
        if (File.Exists(sheet)) File.Delete(sheet);
        var run = WindowTestEnvironment.RunGame(new[] { "--skin-sheet", sheet }, WindowTestEnvironment.ChildEnvironment(), TimeSpan.FromSeconds(90));
        Assert.True(run.ExitCode == 0 && !run.TimedOut, run.ToString());
        output.WriteLine($"skin sheet: {sheet}");

        var png = PngReader.Load(sheet);
        Assert.Equal((540, 960), (png.Width, png.Height));
        var background = png.Pixel(2, 2);
        var thumbs = new List<uint[]>();
        for (int id = 0; id < 35; id++)
        {
            var (x, y, w, h) = SkinSheet.ThumbRect(id);
            int left = (int)x, top = (int)(960 - y - h);
            var pixels = new uint[(int)w * (int)h];
            for (int j = 0; j < (int)h; j++)
                for (int i = 0; i < (int)w; i++)
                    pixels[j * (int)w + i] = png.Pixel(left + i, top + j);
            // Every rocket covers a good part of its cell in more than a couple of colours.
            Assert.True(pixels.Count(p => p != background) > pixels.Length / 5, $"skin {id} is (nearly) empty");
            Assert.True(pixels.Distinct().Count() > 20, $"skin {id} is (nearly) one colour");
            thumbs.Add(pixels);
        }
        for (int a = 0; a < thumbs.Count; a++)
            for (int b = a + 1; b < thumbs.Count; b++)
            {
                int differing = thumbs[a].Zip(thumbs[b]).Count(p => p.First != p.Second);
                Assert.True(differing > thumbs[a].Length / 50, $"skins {a} and {b} look the same ({differing} pixels differ)");
            }
    }
}
