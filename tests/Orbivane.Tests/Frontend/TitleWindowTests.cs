/*
 * Starts the built game twice as a child process and judges it from outside, by exit code,
 * standard output, screenshot and JSON report. The first run is short enough to end on the title
 * card, whose pixels are sampled, and the second is long enough to reach the play scene. Both
 * share one temporary data directory, and the test is skipped where there is no display.
 */
using System.Text.Json;
using Orbivane.Tests.Support;
using Orbivane.Tests.Window;

namespace Orbivane.Tests.Frontend;

/// <summary>The built game in a real window, with sound going to the null device: the title, then the play scene.</summary>
public sealed class TitleWindowTests
{
    [SkippableFact]
    public void The_window_opens_on_the_drawn_title_card_with_sound_and_moves_on_to_the_play_scene()
    {
        Skip.IfNot(WindowTestEnvironment.TryGetDisplay(out _, out var reason), reason);
        using var dir = new TempDir();
        GameRun Run(int frames, string shot) => WindowTestEnvironment.RunGame(
            new[] { "--frames", frames.ToString(), "--data-dir", dir.File("data"), "--cloud-dir", dir.File("cloud"),
                "--screenshot", dir.File(shot), "--report", dir.File(shot + ".json") },
            WindowTestEnvironment.ChildEnvironment(), TimeSpan.FromSeconds(90));

        // Sixty frames stay within the opening's three seconds; the 240 of the second run go past
        // them.
        var title = Run(60, "title.png");
        Assert.True(title.ExitCode == 0 && !title.TimedOut, title.ToString());
        Assert.DoesNotContain("no sound device", title.Stdout);
        var shot = PngReader.Load(dir.File("title.png"));
        Assert.True(shot.DistinctColours() > 200, "the title card is not drawn");
        // The planet sits in the middle of the card, blue, with the golden ring across it.
        uint planet = shot.Pixel(270, 460);
        Assert.True(Blue(planet) > Red(planet) + 60, $"no planet at the card's centre ({planet:X8})");
        // Scans x from 110 to 149 on one row for the most golden pixel, so the ring may shift a
        // little. Red 200, green 160, blue 80 scores 200, while any grey scores 0.
        uint ring = Enumerable.Range(110, 40).Select(x => shot.Pixel(x, 410)).MaxBy(p => Red(p) + Green(p) - 2 * Blue(p));
        Assert.True(Red(ring) > 180 && Green(ring) > 140 && Blue(ring) < 120, $"no ring beside the planet ({ring:X8})");
        using (var report = JsonDocument.Parse(File.ReadAllText(dir.File("title.png.json"))))
            Assert.Equal(0, report.RootElement.GetProperty("scene").GetInt32());

        var play = Run(240, "play.png");
        Assert.True(play.ExitCode == 0 && !play.TimedOut, play.ToString());
        using (var report = JsonDocument.Parse(File.ReadAllText(dir.File("play.png.json"))))
            Assert.Equal(1, report.RootElement.GetProperty("scene").GetInt32());
    }

    /// <summary>
    /// Red is the top byte and alpha the lowest: 0x4060C0FF gives red 64, green 96 and blue 192.
    /// </summary>
    static int Red(uint rgba) => (int)(rgba >> 24);
    static int Green(uint rgba) => (int)(rgba >> 16) & 0xFF;
    static int Blue(uint rgba) => (int)(rgba >> 8) & 0xFF;
}
