using Orbivane.Platform;
using Orbivane.Tests.Support;
using static Orbivane.Tests.Replays.ReplayRun;

namespace Orbivane.Tests.Window;

/// <summary>The ghost in a real window: drawn over the field beside the waiting rocket, and nothing else in the picture changes.</summary>
public sealed class GhostWindowTests
{
    [SkippableFact]
    public void The_window_draws_the_ghost_above_the_waiting_rocket_and_leaves_the_rest_of_the_picture_as_it_is()
    {
        Skip.IfNot(WindowTestEnvironment.TryGetDisplay(out _, out var reason), reason);
        using var dir = new TempDir();
        // The ghost's run: the same seed and scene, tapped up and then let fall.
        File.WriteAllText(dir.File("ghost-taps.txt"), string.Join("\n", Enumerable.Range(0, 12).Select(i => 20 + 12 * i)));
        CliOk("--headless", "--seed", "5", "--scene", "1", "--taps", dir.File("ghost-taps.txt"), "--frames", "2400",
            "--data-dir", dir.File("ghost-data"), "--cloud-dir", dir.File("ghost-cloud"), "--record-runs", dir.File("runs"));
        var ghost = Directory.GetFiles(dir.File("runs")).Order().First();
        // The live rocket never taps in these frames: it waits at its start.
        File.WriteAllText(dir.File("taps.txt"), "5000\n");

        var shots = new Dictionary<string, RgbaImage>();
        foreach (var (name, flags) in new[] { ("plain", Array.Empty<string>()), ("ghost", new[] { "--ghost", ghost }) })
        {
            var run = WindowTestEnvironment.RunGame(
                ["--seed", "5", "--scene", "1", "--frames", "60", "--taps", dir.File("taps.txt"), "--mute", "--data-dir", dir.File(name + "-data"),
                    "--cloud-dir", dir.File(name + "-cloud"), "--screenshot", dir.File(name + ".png"), .. flags],
                WindowTestEnvironment.ChildEnvironment(), TimeSpan.FromSeconds(90));
            Assert.True(run.ExitCode == 0 && !run.TimedOut, run.ToString());
            shots[name] = PngReader.Load(dir.File(name + ".png"));
        }

        var (plain, withGhost) = (shots["plain"], shots["ghost"]);
        // The Daily button's countdown ticks between the two runs: its box (240 x 60 at 125, 190 from the
        // canvas's bottom middle) is left out.
        float scale = plain.Width / 540f;
        bool Countdown(int x, int y) =>
            x >= (270 + 125 - 120) * scale && x <= (270 + 125 + 120) * scale && y >= (960 - 190 - 30) * scale && y <= (960 - 190 + 30) * scale;
        int changed = 0, top = int.MaxValue, bottom = -1;
        for (int y = 0; y < plain.Height; y++)
            for (int x = 0; x < plain.Width; x++)
                if (!Countdown(x, y) && plain.Pixel(x, y) != withGhost.Pixel(x, y))
                {
                    changed++;
                    top = Math.Min(top, y);
                    bottom = Math.Max(bottom, y);
                }
        // A rocket's worth of pixels and its name, all above the waiting rocket (which sits below the canvas's middle).
        Assert.InRange(changed, 200, 40_000);
        Assert.True(bottom < plain.Height * 0.62, $"the picture changed from row {top} to row {bottom}");
    }
}
