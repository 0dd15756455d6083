/*
 * Checks that a run recorded in the game's window gives the same report when replayed without a
 * window and in one. The window runs are child processes started by WindowTestEnvironment, and the
 * headless replay runs in the test process through CliOk. All three reports are reduced by
 * RunFigures and compared with the recorded one.
 */
using Orbivane.Run;
using Orbivane.Tests.Support;
using Orbivane.Tests.Window;
using static Orbivane.Tests.Replays.ReplayRun;
using Orbivane.Replays;

namespace Orbivane.Tests.Replays;

/// <summary>Recording and replaying in the built game's real window (under Xvfb when there is no display).</summary>
public sealed class ReplayWindowTests
{
    [SkippableFact]
    public void A_run_recorded_in_the_window_replays_the_same_headless_and_in_the_window()
    {
        // Without a usable display the test is reported as skipped, with the reason, not as
        // failed.
        Skip.IfNot(WindowTestEnvironment.TryGetDisplay(out _, out var reason), reason);
        using var dir = new TempDir();
        // Ten taps, 12 frames apart, at frames 20, 32 and so on up to 128, all within the 180
        // recorded.
        File.WriteAllText(dir.File("taps.txt"), string.Join("\n", Enumerable.Range(0, 10).Select(i => 20 + 12 * i)));
        var recorded = WindowTestEnvironment.RunGame(
            ["--scene", "1", "--frames", "180", "--taps", dir.File("taps.txt"), "--data-dir", dir.File("data"), "--cloud-dir", dir.File("cloud"),
                "--record", dir.File("run.rep"), "--report", dir.File("recorded.json")],
            WindowTestEnvironment.ChildEnvironment(), TimeSpan.FromSeconds(90));
        Assert.True(recorded.ExitCode == 0 && !recorded.TimedOut, recorded.ToString());

        // A window has no seed of its own: it drew one and wrote it down; its panel offers Replay.
        var replay = ReplayFile.Load(dir.File("run.rep"));
        Assert.True(replay.Settings.ReplayButton);
        Assert.Equal(180, replay.Frames);

        CliOk("--headless", "--replay", dir.File("run.rep"), "--report", dir.File("headless.json"));
        var shown = WindowTestEnvironment.RunGame(
            ["--replay", dir.File("run.rep"), "--last-run", "--report", dir.File("window.json"), "--screenshot", dir.File("shot.png")],
            WindowTestEnvironment.ChildEnvironment(), TimeSpan.FromSeconds(90));
        Assert.True(shown.ExitCode == 0 && !shown.TimedOut, shown.ToString());
        Assert.DoesNotContain("diverged", shown.Stdout);

        Assert.Equal(RunFigures(dir.File("recorded.json")), RunFigures(dir.File("headless.json")));
        Assert.Equal(RunFigures(dir.File("recorded.json")), RunFigures(dir.File("window.json")));
        // A blank or single-coloured picture would have far fewer colours, so this shows that the
        // replay was drawn.
        Assert.True(PngReader.Load(dir.File("shot.png")).DistinctColours() > 50);
    }
}
