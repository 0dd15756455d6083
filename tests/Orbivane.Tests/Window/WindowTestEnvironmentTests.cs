/*
 * Checks the helper that gives window tests an X display, a separate home and a way to run the
 * game as a child process. The first two tests ask TryGetDisplay and, when there is no display,
 * log the reason and return, so they pass; the private display test is reported as skipped
 * instead. The two RunGame tests ask for no display themselves and judge the finished run by its
 * exit code, output and timing.
 */
using Xunit.Abstractions;

namespace Orbivane.Tests.Window;

public sealed class WindowTestEnvironmentTests(ITestOutputHelper output)
{
    [Fact]
    public void A_display_is_there_for_child_processes_or_the_reason_is_said()
    {
        if (!WindowTestEnvironment.TryGetDisplay(out var display, out var reason))
        {
            output.WriteLine($"window tests skipped: {reason}");
            Assert.False(string.IsNullOrEmpty(reason));
            return;
        }
        output.WriteLine($"display {display}{(WindowTestEnvironment.UsesOwnXvfb ? " (our Xvfb)" : "")}");
        Assert.False(string.IsNullOrEmpty(display));
        // The socket file is named after the display number, so ":99" is looked up as X99. It is
        // checked only for our own Xvfb, since a display that was already there may be remote and
        // have no local socket.
        if (WindowTestEnvironment.UsesOwnXvfb)
            Assert.True(File.Exists($"/tmp/.X11-unix/X{display.TrimStart(':')}"), $"no socket for {display}");
        // One server for the whole run.
        Assert.Equal(display, WindowTestEnvironment.Display);
    }

    [Fact]
    public void The_child_home_sends_sound_to_a_null_device_and_keeps_data_inside_it()
    {
        if (!WindowTestEnvironment.TryGetDisplay(out _, out var reason))
        {
            output.WriteLine($"window tests skipped: {reason}");
            return;
        }
        var env = WindowTestEnvironment.ChildEnvironment();
        var home = env["HOME"];
        // The whole file is compared, so an extra line in .asoundrc fails this too.
        Assert.Equal(WindowTestEnvironment.NullSoundConfig, File.ReadAllText(Path.Combine(home, ".asoundrc")));
        Assert.StartsWith(home, env["XDG_DATA_HOME"]);
        Assert.Equal(WindowTestEnvironment.Display, env["DISPLAY"]);
    }

    [Fact]
    public void RunGame_gives_the_exit_code_and_what_the_game_wrote()
    {
        // A refused flag: no window and no data needed, so this runs everywhere.
        var run = WindowTestEnvironment.RunGame(new[] { "--no-such-flag" }, new Dictionary<string, string>(), TimeSpan.FromSeconds(60));
        Assert.False(run.TimedOut, run.ToString());
        Assert.Equal(2, run.ExitCode);
        Assert.StartsWith("orbivane: ", run.Stderr.Trim());
    }

    [SkippableFact]
    public void Private_displays_started_at_the_same_moment_are_each_their_own_and_leave_the_others_alone()
    {
        var displays = new WindowTestEnvironment.PrivateDisplay?[3];
        var reasons = new string[displays.Length];
        try
        {
            // Each iteration writes only its own slot in both arrays, so the parallel starts need
            // no lock.
            Parallel.For(0, displays.Length, i => displays[i] = WindowTestEnvironment.StartPrivateDisplay(out reasons[i]));
            // One failed start skips the test; the finally block still stops the displays that did
            // start.
            Skip.If(displays.Any(d => d is null), string.Join("; ", reasons));
            var numbers = displays.Select(d => d!.Display).ToList();
            Assert.Equal(numbers.Count, numbers.Distinct().Count());
            foreach (var n in numbers) Assert.True(File.Exists($"/tmp/.X11-unix/X{n.TrimStart(':')}"), $"no socket for {n}");

            // Stopping one removes its own files only.
            displays[0]!.Dispose();
            Assert.False(File.Exists($"/tmp/.X11-unix/X{numbers[0].TrimStart(':')}"), $"{numbers[0]} is still there");
            foreach (var n in numbers.Skip(1)) Assert.True(File.Exists($"/tmp/.X11-unix/X{n.TrimStart(':')}"), $"stopping {numbers[0]} took {n}'s socket");
        }
        finally
        {
            // The first display may already be stopped above, so Dispose has to accept a second
            // call.
            foreach (var d in displays) d?.Dispose();
        }
    }

    [Fact]
    public void RunGame_lets_a_test_wait_for_a_line_while_the_game_runs_and_says_when_it_never_comes()
    {
        int at = 0;
        string? missing = null;
        var run = WindowTestEnvironment.RunGame(new[] { "--help" }, new Dictionary<string, string>(), TimeSpan.FromSeconds(60), (RunningGame game) =>
        {
            at = game.WaitForOutput("--headless", TimeSpan.FromSeconds(60));
            // The timeout is caught inside the callback so that RunGame can still return a result
            // to check. If nothing is thrown, missing stays null and fails below.
            try { game.WaitForOutput("no such line", TimeSpan.FromSeconds(60), at); }
            catch (TimeoutException e) { missing = e.Message; }
        });
        Assert.True(run.ExitCode == 0 && !run.TimedOut, run.ToString());
        // WaitForOutput returns the index just past the match: a ten-character "--headless" found
        // at 20 gives 30, and the slice is 20..30.
        Assert.Equal("--headless", run.Stdout[(at - "--headless".Length)..at]);
        // The game ended without the line: the wait said so at once rather than after its limit.
        Assert.NotNull(missing);
        Assert.Contains("(it ended)", missing);
        Assert.True(run.Elapsed < TimeSpan.FromSeconds(60), run.ToString());
    }
}
