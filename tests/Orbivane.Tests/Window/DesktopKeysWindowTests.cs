using System.Diagnostics;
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

        var (run, failure) = WindowSteps.Drive(
            new[] { "--scene", "1", "--autopilot", "--seed", "0", "--frames", "6000", "--pause-on-focus-loss", "--data-dir", dir.File("data"),
                "--trace", dir.File("trace.csv"), "--report", dir.File("report.json"), "--window-screenshot", dir.File("window.png") },
            env, TimeSpan.FromSeconds(60), game =>
            {
                var x = new Xdotool(own);
                var trace = dir.File("trace.csv");
                string window = x.WaitForWindow("^Orbivane$", game);
                sizes.Add(x.Size(window));
                // Without a window manager keys go to the window under the pointer (a focus given to the
                // window itself would be lost when a fullscreen switch maps it again).
                x.Run("mousemove", "--window", window, "270", "480");
                WaitForTrace(trace, game, "the rocket flying", t => t.Flying); // the autopilot's first taps
                foreach (var keys in new[] { "F11", "F11", "alt+Return", "alt+Return" })
                {
                    sizes.Add(x.Switch(window, keys));
                    steps.Add(keys);
                    Thread.Sleep(300);
                }
                x.Run("mousemove", "--window", window, "270", "480");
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

    /// <summary>
    /// The keys on the screens, pressed for real: Space with Help open starts no run, Escape closes Help
    /// (Space then launches), Enter on the game-over panel plays again, and Tab and Enter reach and press
    /// Skins, whose page then takes Space too.
    /// </summary>
    [SkippableFact]
    public void Keys_reach_the_panels_and_never_start_a_run_behind_one()
    {
        using var own = WindowTestEnvironment.StartRealInput();
        var env = own.Environment;
        using var dir = new TempDir();
        var steps = new List<string>();
        var trace = dir.File("trace.csv");

        var (run, failure) = WindowSteps.Drive(
            new[] { "--scene", "1", "--seed", "0", "--frames", "20000", "--data-dir", dir.File("data"),
                "--trace", trace, "--window-screenshot", dir.File("window.png") },
            env, TimeSpan.FromSeconds(90), game =>
            {
                var x = new Xdotool(own);
                string window = x.WaitForWindow("^Orbivane$", game);
                x.Run("mousemove", "--window", window, "5", "5");
                WaitForTrace(trace, game, "the first frames", t => t.Frames > 90); // past the fade-in
                x.Run("mousemove", "--window", window, "440", "850", "mousedown", "1"); // Help
                WaitForFrames(trace, game, 10);
                x.Run("mouseup", "1");
                x.Run("mousemove", "--window", window, "5", "5");
                steps.Add("Help");
                x.Run("key", "space", "space", "Return");
                WaitForFrames(trace, game, 30);
                if (TraceSoFar.Read(trace).Flying) throw new InvalidOperationException("Space under Help launched the rocket");
                steps.Add("Space under Help");
                x.Run("key", "Escape");
                WaitForFrames(trace, game, 10);
                x.Run("key", "space");
                WaitForTrace(trace, game, "the launch once Help was closed", t => t.Flying);
                steps.Add("Escape, Space");
                WaitForTrace(trace, game, "the game-over panel", t => t.Phases.Contains("0.08"));
                WaitForFrames(trace, game, 10);
                x.Run("key", "Return");
                WaitForTrace(trace, game, "the new run after Enter", t => t.Phases.Count >= 3 && t.Phases[^1] == "1");
                steps.Add("Enter on game over");
                WaitForFrames(trace, game, 90);
                // More, Leaderboards, Daily, then Skins: one at a time, as presses of one key in one frame count once.
                for (int i = 0; i < 4; i++)
                {
                    x.Run("key", "Tab");
                    WaitForFrames(trace, game, 5);
                }
                x.Run("key", "Return");
                WaitForFrames(trace, game, 10);
                x.Run("key", "space");
                WaitForFrames(trace, game, 30);
                steps.Add("Tab, Enter, Space");
            });
        Assert.True(failure is null, $"{failure}\nsteps done: {string.Join(", ", steps)}\n{run}");
        Assert.True(run.ExitCode == 0 && !run.TimedOut, run.ToString());
        // The second run never started: the skin page took the Space.
        var last = TraceSoFar.Read(trace);
        Assert.False(last.FlyingSinceLastLoad, "Space on the skin page launched the rocket");
        // The skin page is up: the selected card's highlight shows.
        var shot = PngReader.Load(dir.File("window.png"));
        int highlight = 0;
        for (int y = 0; y < shot.Height; y++)
            for (int xx = 0; xx < shot.Width; xx++)
            {
                uint p = shot.Pixel(xx, y);
                int r = (int)(p >> 24), g = (int)(p >> 16) & 255, b = (int)(p >> 8) & 255;
                if (Math.Abs(r - 30) < 20 && Math.Abs(g - 144) < 20 && Math.Abs(b - 255) < 20) highlight++;
            }
        Assert.True(highlight > 200, $"no skin page on screen ({highlight} highlight pixels)");
    }

    /// <summary>
    /// The start screen's Daily button, clicked for real: today's climb starts in the window on the seed the
    /// games service drew for the day, and Space then launches its rocket.
    /// </summary>
    [SkippableFact]
    public void A_click_on_Daily_starts_todays_climb_in_the_window()
    {
        using var own = WindowTestEnvironment.StartRealInput();
        var env = own.Environment;
        using var dir = new TempDir();
        var steps = new List<string>();
        var trace = dir.File("trace.csv");
        var logFile = Path.Combine(dir.File("data"), Orbivane.Run.LaunchedGame.LogFileName);
        string? started = null;

        var (run, failure) = WindowSteps.Drive(
            new[] { "--scene", "1", "--seed", "0", "--frames", "20000", "--data-dir", dir.File("data"), "--cloud-dir", dir.File("cloud"),
                "--service-latency", "0", "--player", "alice", "--trace", trace },
            env, TimeSpan.FromSeconds(90), game =>
            {
                var x = new Xdotool(own);
                string window = x.WaitForWindow("^Orbivane$", game);
                x.Run("mousemove", "--window", window, "5", "5");
                WaitForTrace(trace, game, "the first frames", t => t.Frames > 90);
                x.Run("mousemove", "--window", window, "395", "770", "mousedown", "1"); // Daily, beside Leaderboards
                WaitForFrames(trace, game, 10);
                x.Run("mouseup", "1");
                x.Run("mousemove", "--window", window, "5", "5");
                steps.Add("Daily");
                var clock = Stopwatch.StartNew();
                while (started is null && clock.Elapsed < StepLimit && !game.HasExited)
                {
                    Thread.Sleep(50);
                    if (!File.Exists(logFile)) continue;
                    using var read = new FileStream(logFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                    started = new StreamReader(read).ReadToEnd().Split('\n').FirstOrDefault(l => l.Contains("Daily climb of ", StringComparison.Ordinal));
                }
                if (started is null) throw new TimeoutException("no daily climb started after the click");
                steps.Add("started");
                WaitForFrames(trace, game, 30);
                x.Run("key", "space");
                WaitForTrace(trace, game, "the daily rocket's launch", t => t.FlyingSinceLastLoad);
                steps.Add("Space");
            });
        Assert.True(failure is null, $"{failure}\nsteps done: {string.Join(", ", steps)}\n{run}");
        Assert.True(run.ExitCode == 0 && !run.TimedOut, run.ToString());
        var today = Orbivane.Platform.DailyClimb.DayOf(DateTimeOffset.UtcNow);
        using var cloud = Orbivane.Platform.GamesCloud.Open(dir.File("cloud"), Orbivane.Platform.Log.Quiet());
        Assert.EndsWith($"Daily climb of {Orbivane.Platform.DailyClimb.Key(today)} on seed {cloud.DailySeed(today)}", started!.TrimEnd());
    }

    /// <summary>Waits until the game has run this many more frames.</summary>
    static void WaitForFrames(string path, Process game, int frames)
    {
        int now = File.Exists(path) ? TraceSoFar.Read(path).Frames : 0;
        WaitForTrace(path, game, $"{frames} more frames", t => t.Frames >= now + frames);
    }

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
    sealed record TraceSoFar(List<string> Phases, bool Flying, int Frames = 0, bool FlyingSinceLastLoad = false)
    {
        public static TraceSoFar Read(string path)
        {
            string text;
            using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
                text = new StreamReader(stream).ReadToEnd();
            var lines = text.Split('\n');
            var phases = new List<string>();
            bool flying = false, sinceLoad = false;
            // The first line is the header; the last is empty or still being written.
            for (int i = 1; i < lines.Length - 1; i++)
            {
                var cells = lines[i].Split(',');
                if (phases.Count == 0 || phases[^1] != cells[3]) phases.Add(cells[3]);
                bool moving = float.Parse(cells[8], System.Globalization.CultureInfo.InvariantCulture) != 0f;
                if (moving) flying = true;
                // A load puts the rocket back at the start, waiting: x, y and both speeds 0.
                bool atStart = cells[4] == "0" && cells[5] == "0" && cells[7] == "0" && !moving;
                sinceLoad = atStart ? false : sinceLoad || moving;
            }
            return new TraceSoFar(phases, flying, Math.Max(0, lines.Length - 2), sinceLoad);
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
            var said = input.LastError.Length > 0 ? $" (last from xdotool: {input.LastError})" : "";
            throw new TimeoutException($"the game's window did not appear within {clock.Elapsed.TotalSeconds:F0} s{said}");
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

        /// <summary>
        /// Presses <paramref name="keys"/> over the window once it is mapped, and returns its new size. A switch
        /// back maps the window again where it was, so the pointer is put over it anew for the key to reach it;
        /// a key that went elsewhere all the same (the window not mapped yet on a loaded machine) leaves the size
        /// alone for good, and is pressed once more. The game handles a key that reached it in its next frame.
        /// </summary>
        public (int, int) Switch(string window, string keys)
        {
            var before = Size(window);
            for (int press = 0; press < 2; press++)
            {
                WaitUntilMapped(window);
                Run("mousemove", "--window", window, "270", "480");
                Run("key", keys);
                if (WaitForSizeChange(window, before, press == 0 ? KeyLost : StepLimit) is { } now) return now;
            }
            throw new TimeoutException($"the window stayed {before}");
        }

        static readonly TimeSpan KeyLost = TimeSpan.FromSeconds(10);

        void WaitUntilMapped(string window)
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < StepLimit && !Run("search", "--onlyvisible", "--name", "^Orbivane$").Contains(window)) Thread.Sleep(50);
        }

        (int, int)? WaitForSizeChange(string window, (int, int) before, TimeSpan limit)
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < limit)
            {
                var now = Size(window);
                if (now != before) return now;
                Thread.Sleep(50);
            }
            return null;
        }
    }
}
