/*
 * Starts the built game as a child process and judges it from outside, by its exit code, its error
 * output and the files it leaves. The scripted climb needs a display and is skipped without one;
 * the two refusal tests override the display variables instead, so they need none. Each test keeps
 * its data in its own temporary directory.
 */
using System.Text.Json;
using Orbivane.Tests.Support;

namespace Orbivane.Tests.Window;

/// <summary>The built game in a real window (under Xvfb when there is no display), as a child process.</summary>
public sealed class GameWindowTests
{
    [SkippableFact]
    public void The_window_opens_plays_a_scripted_climb_and_saves_a_screenshot_of_the_game()
    {
        Skip.IfNot(WindowTestEnvironment.TryGetDisplay(out _, out var reason), reason);
        using var dir = new TempDir();
        // Twenty taps, one number to a line: 30, 42 and so on to 258, below the 300 frames of the
        // run.
        File.WriteAllText(dir.File("taps.txt"), string.Join("\n", Enumerable.Range(0, 20).Select(i => 30 + 12 * i)));
        var run = WindowTestEnvironment.RunGame(
            new[] { "--scene", "1", "--frames", "300", "--taps", dir.File("taps.txt"), "--data-dir", dir.File("data"),
                "--screenshot", dir.File("shot.png"), "--report", dir.File("report.json") },
            WindowTestEnvironment.ChildEnvironment(), TimeSpan.FromSeconds(90));
        Assert.True(run.ExitCode == 0 && !run.TimedOut, run.ToString());

        var shot = PngReader.Load(dir.File("shot.png"));
        Assert.Equal((540, 960), (shot.Width, shot.Height));
        // A blank picture of the right size would pass the check above.
        Assert.True(shot.DistinctColours() > 50, "the screenshot is (nearly) a single colour");

        using var report = JsonDocument.Parse(File.ReadAllText(dir.File("report.json")));
        Assert.Equal(300, report.RootElement.GetProperty("frames").GetInt64());
        // The data directory is this test's own, so the best score comes from this run.
        Assert.True(report.RootElement.GetProperty("bestScore").GetInt32() >= 1);
    }

    [Fact]
    public void Without_a_display_the_window_is_refused_with_a_clear_message()
    {
        using var dir = new TempDir();
        var env = WindowTestEnvironment.ChildEnvironment();
        env["DISPLAY"] = "";
        env["WAYLAND_DISPLAY"] = "";
        // Should a window open after all, ten frames end the run soon and the exit code gives it
        // away.
        var run = WindowTestEnvironment.RunGame(new[] { "--frames", "10", "--data-dir", dir.Path }, env, TimeSpan.FromSeconds(60));
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("--headless", run.Stderr);
    }

    [Fact]
    public void A_display_no_X_server_answers_at_refuses_the_window_with_its_reason_instead_of_crashing()
    {
        using var dir = new TempDir();
        // A display number with no server's socket: the windowing library cannot connect, and the window's
        // library used to go on into its renderer's set-up anyway and die of a segmentation fault.
        int unused = Enumerable.Range(700, 200).First(n => !File.Exists($"/tmp/.X11-unix/X{n}"));
        var env = WindowTestEnvironment.ChildEnvironment();
        // The refusal has to quote this same number, which ties it to the display chosen here.
        env["DISPLAY"] = $":{unused}";
        env["WAYLAND_DISPLAY"] = "";
        var run = WindowTestEnvironment.RunGame(new[] { "--frames", "10", "--data-dir", dir.Path }, env, TimeSpan.FromSeconds(60));
        Assert.True(run.ExitCode == 1 && !run.TimedOut, run.ToString());
        // Single fails on a second line, so the refusal and its reason must share one.
        var refusal = Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith(Orbivane.Platform.WindowOpening.FailedLine, refusal);
        Assert.Contains($"Failed to open display :{unused}", refusal);
    }
}
