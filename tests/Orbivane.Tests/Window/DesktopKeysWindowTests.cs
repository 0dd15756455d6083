using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;
using Orbivane.Tests.Support;

namespace Orbivane.Tests.Window;

/// <summary>
/// Real key presses into a real window (xdotool through the X server's test extension): F11 and Alt+Enter
/// switch fullscreen and back to the window's size while the run goes on; Escape pauses, Resume continues,
/// and moving the focus away pauses again.
/// </summary>
public sealed class DesktopKeysWindowTests
{
    [SkippableFact]
    public void Fullscreen_switches_keep_the_run_and_Escape_and_a_lost_focus_pause_it()
    {
        // Keys and focus go to whatever window has the focus: this test has a display to itself.
        using var own = WindowTestEnvironment.StartRealInput();
        var env = own.Environment;
        using var dir = new TempDir();
        var steps = new List<string>();
        var sizes = new List<(int, int)>();
        string? failure = null;

        var run = WindowTestEnvironment.RunGame(
            new[] { "--scene", "1", "--autopilot", "--seed", "0", "--frames", "6000", "--pause-on-focus-loss", "--data-dir", dir.File("data"),
                "--trace", dir.File("trace.csv"), "--report", dir.File("report.json"), "--window-screenshot", dir.File("window.png") },
            env, TimeSpan.FromSeconds(60), game =>
            {
                var x = new Xdotool(own);
                var trace = dir.File("trace.csv");
                try
                {
                    string window = x.WaitForWindow("^Orbivane$", game);
                    sizes.Add(x.Size(window));
                    // Without a window manager keys go to the window under the pointer (a focus given to the
                    // window itself would be lost when a fullscreen switch maps it again).
                    x.Run("mousemove", "--window", window, "270", "480");
                    WaitForTrace(trace, game, "the rocket flying", t => t.Flying); // the autopilot's first taps
                    foreach (var keys in new[] { "F11", "F11", "alt+Return", "alt+Return" })
                    {
                        var before = x.Size(window);
                        x.Run("key", keys);
                        sizes.Add(x.WaitForSizeChange(window, before));
                        steps.Add(keys);
                        Thread.Sleep(300);
                    }
                    x.Run("key", "Escape");
                    WaitForTrace(trace, game, "the pause after Escape", t => t.Phases.Count >= 2);
                    steps.Add("Escape");
                    // The Resume button, in the canvas's middle; held, as a hand would, until a frame has seen it down.
                    x.Run("mousemove", "--window", window, "270", "480", "mousedown", "1");
                    WaitForTrace(trace, game, "the run resumed", t => t.Phases.Count >= 3);
                    x.Run("mouseup", "1");
                    steps.Add("Resume");
                    x.Run("windowfocus", x.Run("search", "--maxdepth", "0", "--name", "").Trim()); // focus to the root window
                    WaitForTrace(trace, game, "the pause after the focus went", t => t.Phases.Count >= 4);
                    steps.Add("focus");
                }
                catch (Exception e)
                {
                    failure = e.Message;
                }
                finally
                {
                    if (!game.HasExited) kill(game.Id, 15); // SIGTERM: the game closes cleanly and writes its files
                }
            });
        Assert.True(failure is null, $"{failure}\nsteps done: {string.Join(", ", steps)}\n{run}");
        Assert.True(run.ExitCode == 0 && !run.TimedOut, run.ToString());

        // Windowed, fullscreen, windowed at the same size, and the same again with Alt+Enter.
        var (w, h) = sizes[0];
        Assert.Equal((540, 960), (w, h));
        Assert.True(sizes[1].Item1 > w && sizes[1].Item2 > h, $"F11 gave {sizes[1]}");
        Assert.Equal((w, h), sizes[2]);
        Assert.Equal(sizes[1], sizes[3]);
        Assert.Equal((w, h), sizes[4]);

        // The time scale along the run: flying, paused by Escape, resumed, paused by the lost focus.
        Assert.Equal(new[] { "1", "0", "1", "0" }, TraceSoFar.Read(dir.File("trace.csv")).Phases);

        using var report = JsonDocument.Parse(File.ReadAllText(dir.File("report.json")));
        Assert.False(report.RootElement.GetProperty("gameOver").GetBoolean(), "the run should have lasted through the switches");
        Assert.True(report.RootElement.GetProperty("score").GetInt32() > 0);
        var shot = PngReader.Load(dir.File("window.png"));
        Assert.Equal((w, h), (shot.Width, shot.Height));
    }

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);

    /// <summary>How long a step may take to show in the trace: generous, as it only matters when the step was lost.</summary>
    static readonly TimeSpan StepLimit = TimeSpan.FromSeconds(30);

    /// <summary>Waits until the game's trace, as written so far, shows <paramref name="what"/>.</summary>
    static void WaitForTrace(string path, Process game, string what, Func<TraceSoFar, bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < StepLimit && !game.HasExited)
        {
            if (File.Exists(path) && done(TraceSoFar.Read(path))) return;
            Thread.Sleep(50);
        }
        var seen = File.Exists(path) ? string.Join(",", TraceSoFar.Read(path).Phases) : "no trace";
        throw new TimeoutException($"no sign of {what} in the trace within {StepLimit.TotalSeconds:F0} s (time scales so far: {seen})");
    }

    /// <summary>The whole lines of a trace the game is still writing: its runs of one time scale, and whether the rocket has moved.</summary>
    sealed record TraceSoFar(List<string> Phases, bool Flying)
    {
        public static TraceSoFar Read(string path)
        {
            string text;
            using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
                text = new StreamReader(stream).ReadToEnd();
            var lines = text.Split('\n');
            var phases = new List<string>();
            bool flying = false;
            // The first line is the header; the last is empty or still being written.
            for (int i = 1; i < lines.Length - 1; i++)
            {
                var cells = lines[i].Split(',');
                if (phases.Count == 0 || phases[^1] != cells[3]) phases.Add(cells[3]);
                if (float.Parse(cells[8], System.Globalization.CultureInfo.InvariantCulture) != 0f) flying = true;
            }
            return new TraceSoFar(phases, flying);
        }
    }

    sealed class Xdotool(WindowTestEnvironment.RealInput input)
    {
        public string Run(params string[] args) => input.Xdo(args);

        public string WaitForWindow(string name, Process game)
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < TimeSpan.FromSeconds(60) && !game.HasExited)
            {
                var found = Run("search", "--onlyvisible", "--name", name).Split('\n', StringSplitOptions.RemoveEmptyEntries);
                if (found.Length > 0) return found[0].Trim();
                Thread.Sleep(100);
            }
            throw new TimeoutException("the game's window did not appear");
        }

        public (int, int) Size(string window)
        {
            int w = 0, h = 0;
            foreach (var line in Run("getwindowgeometry", "--shell", window).Split('\n'))
            {
                if (line.StartsWith("WIDTH=")) w = int.Parse(line[6..]);
                if (line.StartsWith("HEIGHT=")) h = int.Parse(line[7..]);
            }
            return (w, h);
        }

        public (int, int) WaitForSizeChange(string window, (int, int) before)
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < StepLimit)
            {
                var now = Size(window);
                if (now != before) return now;
                Thread.Sleep(50);
            }
            throw new TimeoutException($"the window stayed {before}");
        }
    }
}
