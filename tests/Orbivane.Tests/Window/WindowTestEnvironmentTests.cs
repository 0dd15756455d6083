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
}
