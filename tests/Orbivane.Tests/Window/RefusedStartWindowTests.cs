/*
 * Holds a data dir with a headless game, then starts a windowed game on the same dir and checks
 * the refusal from outside the process. While the second game runs, a callback looks for a visible
 * window with the refusal title. Afterwards its exit code, running time and stderr are checked.
 * The first game has to be playing before the second starts, or there would be nothing to refuse.
 */
using System.Diagnostics;
using Orbivane.Run;
using Orbivane.Tests.Support;

namespace Orbivane.Tests.Window;

/// <summary>A windowed start on a data dir another game plays on: nobody reads stderr there, so a window says why.</summary>
public sealed class RefusedStartWindowTests
{
    [SkippableFact]
    public void A_refused_windowed_start_shows_why_in_a_window_for_a_few_seconds_then_exits_1()
    {
        Skip.IfNot(WindowTestEnvironment.TryGetDisplay(out _, out var noDisplay), noDisplay);
        var xdotool = WindowTestEnvironment.FindOnPath("xdotool");
        Skip.If(xdotool is null, "xdotool is not installed");
        using var dir = new TempDir();
        var data = Directory.CreateDirectory(dir.File("data")).FullName;
        // The huge frame count keeps this game from finishing by itself while the second one is
        // tried.
        using var first = ChildGame.Start(["--headless", "--autopilot", "--frames", "1000000000", "--data-dir", data, "--cloud-dir", dir.File("cloud")]);
        // A stored game over shows that this game has reached its store, so the second start can't
        // win a race for the dir.
        Assert.True(first.WaitForLine(l => l.StartsWith("Game over stored: ", StringComparison.Ordinal), TimeSpan.FromSeconds(60)), "the first game never got going");

        var env = WindowTestEnvironment.ChildEnvironment();
        bool shown = false;
        var run = WindowTestEnvironment.RunGame(["--data-dir", data, "--cloud-dir", dir.File("cloud"), "--mute"], env, TimeSpan.FromSeconds(60), (Process game) =>
        {
            var clock = Stopwatch.StartNew();
            // Polling ends at the first sighting, at the game's exit or after 30 s, well inside
            // the 60 s limit of the run.
            while (!shown && !game.HasExited && clock.Elapsed < TimeSpan.FromSeconds(30))
            {
                var search = new ProcessStartInfo(xdotool!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                foreach (var a in new[] { "search", "--onlyvisible", "--name", Launcher.RefusalTitle }) search.ArgumentList.Add(a);
                search.Environment["DISPLAY"] = env["DISPLAY"];
                using var p = Process.Start(search)!;
                // xdotool prints the id of each matching window and nothing when none matches, so
                // any output means the window is visible.
                shown = p.StandardOutput.ReadToEnd().Trim().Length > 0;
                p.StandardError.ReadToEnd();
                p.WaitForExit();
                if (!shown) Thread.Sleep(100);
            }
        });

        Assert.False(run.TimedOut, run.ToString());
        Assert.Equal(1, run.ExitCode);
        Assert.True(shown, "no window said why: " + run);
        Assert.True(run.Elapsed >= Launcher.RefusalShownFor, $"exited after {run.Elapsed.TotalSeconds:F1} s");
        // The PID ties the message to the first game.
        Assert.Equal($"orbivane: the data dir '{data}' is in use by another game (PID {first.Pid}); only one game at a time can play on a store", run.Stderr.Trim());
    }
}
