using System.Diagnostics;
using Orbivane.Run;
using Orbivane.Tests.Support;
using Orbivane.Tests.Window;
using Orbivane.Replays;

namespace Orbivane.Tests.Replays;

/// <summary>Replays in a real window driven with a real pointer and keys (xdotool), each on a display of its own.</summary>
public sealed class ReplayButtonWindowTests
{
    [SkippableFact]
    public void Pressing_Replay_opens_a_second_window_with_the_last_run_and_the_game_carries_on_when_it_closes()
    {
        using var own = WindowTestEnvironment.StartRealInput();
        var env = own.Environment;
        using var dir = new TempDir();
        File.WriteAllText(dir.File("taps.txt"), "5\n");
        var log = Path.Combine(dir.File("data"), "orbivane.log");
        int windowsDuringReplay = 0, replayWindows = 0, gameId = 0;

        var (run, failure) = WindowSteps.Drive(
            ["--scene", "1", "--taps", dir.File("taps.txt"), "--frames", "20000", "--mute", "--data-dir", dir.File("data"), "--cloud-dir", dir.File("cloud")],
            env, TimeSpan.FromSeconds(30), game =>
            {
                // The names of the game's window and of the replay's beside it (titled as one), in one look: the
                // replay of a short run may be shown for a second only on a loaded machine.
                string[] Windows() => own.Xdo("search", "--onlyvisible", "--name", "^Orbivane", "getwindowname", "%@").Split('\n', StringSplitOptions.RemoveEmptyEntries);
                void WaitFor(string line, int seconds)
                {
                    var clock = Stopwatch.StartNew();
                    while (clock.Elapsed < TimeSpan.FromSeconds(seconds) && !game.HasExited)
                    {
                        if (File.Exists(log) && ReadShared(log).Contains(line)) return;
                        Thread.Sleep(100);
                    }
                    throw new TimeoutException($"no '{line}' in the log");
                }
                gameId = game.Id;
                // One tap, the fall, the game over: the panel shows (and logs the random-skin mode).
                WaitFor("RandomSkin ist", 60);
                Thread.Sleep(300);
                var window = own.Xdo("search", "--onlyvisible", "--name", "^Orbivane$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();
                // Replay, beside Skins: canvas (380, 310) from the bottom-left, in a window the canvas's size.
                // Held, as a hand would, until the game has seen it down (a slow frame sees only what is down then).
                own.Xdo("mousemove", "--window", window, "380", "650", "mousedown", "1");
                WaitFor(LastRunReplay.StartLine, 30);
                own.Xdo("mouseup", "1");
                var clock = Stopwatch.StartNew();
                // Until both are seen (the replay's window may be mapped a moment before it has its title), or
                // the replay has ended: on a loaded machine its process may take long to show its window.
                while (clock.Elapsed < TimeSpan.FromSeconds(180) && (windowsDuringReplay < 2 || replayWindows < 1)
                       && !(File.Exists(log) && ReadShared(log).Contains(LastRunReplay.EndLine)))
                {
                    var names = Windows();
                    windowsDuringReplay = Math.Max(windowsDuringReplay, names.Length);
                    replayWindows = Math.Max(replayWindows, names.Count(n => n.TrimEnd().EndsWith("replay", StringComparison.Ordinal)));
                    Thread.Sleep(30);
                }
                WaitFor(LastRunReplay.EndLine, 120);
            });
        Assert.True(failure is null, $"{failure}\n{run}");
        Assert.True(run.ExitCode == 0 && !run.TimedOut, run.ToString());
        // What the game said of the replay, for a count that comes out wrong.
        string said = string.Join("\n", ReadShared(log).Split('\n').Where(l => l.Contains("eplay")));
        Assert.True(windowsDuringReplay == 2, $"{windowsDuringReplay} windows seen during the replay\n{said}");
        Assert.True(replayWindows == 1, $"{replayWindows} replay windows seen\n{said}");
        Assert.DoesNotContain("failed", ReadShared(log));
        // The recording handed to the replay was removed once it closed.
        Assert.False(File.Exists(Path.Combine(Path.GetTempPath(), $"orbivane-last-run-{gameId}-1.rep")));
    }

    [SkippableFact]
    public void Escape_ends_a_replay_in_the_window_before_its_last_frame()
    {
        using var own = WindowTestEnvironment.StartRealInput();
        var env = own.Environment;
        using var dir = new TempDir();
        ReplayRun.CliOk("--headless", "--autopilot", "--scene", "1", "--frames", "3600", "--data-dir", dir.File("data"), "--cloud-dir", dir.File("cloud"),
            "--record", dir.File("run.rep"));
        string? failure = null;
        var run = WindowTestEnvironment.RunGame(["--replay", dir.File("run.rep"), "--report", dir.File("report.json")], env, TimeSpan.FromSeconds(30), (RunningGame game) =>
        {
            try
            {
                // The window is where it stays once the first frame is shown (it is sized and placed before).
                game.WaitForOutput("First frame shown", TimeSpan.FromSeconds(60));
                var window = own.Xdo("search", "--onlyvisible", "--name", "replay$").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault()?.Trim() ?? "";
                if (window.Length == 0) throw new TimeoutException("the replay's window (titled as one) is not to be found");
                // Keys go to the window under the pointer on a display without a window manager.
                own.Xdo("mousemove", "--sync", "--window", window, "100", "100");
                own.Xdo("key", "Escape");
            }
            catch (Exception e)
            {
                failure = e.Message;
            }
        });
        Assert.True(failure is null, $"{failure}\n{run}");
        Assert.True(run.ExitCode == 0 && !run.TimedOut, run.ToString());
        using var report = System.Text.Json.JsonDocument.Parse(File.ReadAllText(dir.File("report.json")));
        Assert.InRange(report.RootElement.GetProperty("frames").GetInt64(), 1, 3599);
    }

    /// <summary>The log as the game has written it so far (it keeps the file open).</summary>
    static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }
}
