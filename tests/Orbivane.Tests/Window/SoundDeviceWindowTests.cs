using Orbivane.Platform;
using Orbivane.Tests.Support;

namespace Orbivane.Tests.Window;

/// <summary>
/// The sound device opens on the audio thread while the window is set up: a window with a device plays
/// through it, and one without says so once and plays on silently, its frames and exit as any other's.
/// </summary>
public sealed class SoundDeviceWindowTests
{
    [SkippableTheory]
    [InlineData("pcm.!default { type null }\nctl.!default { type hw card 0 }\n", 0)]
    // A card that is not there: no device can be opened.
    [InlineData("pcm.!default { type hw card 31 }\nctl.!default { type hw card 31 }\n", 1)]
    public void A_window_says_once_when_it_has_no_sound_device_and_plays_on(string soundConfig, int noDeviceLines)
    {
        Skip.IfNot(WindowTestEnvironment.TryGetDisplay(out _, out var reason), reason);
        using var dir = new TempDir();
        var home = dir.File("home");
        Directory.CreateDirectory(home);
        File.WriteAllText(Path.Combine(home, ".asoundrc"), soundConfig);
        var env = WindowTestEnvironment.ChildEnvironment();
        env["HOME"] = home;
        env["XDG_DATA_HOME"] = Path.Combine(home, ".local", "share");

        var run = WindowTestEnvironment.RunGame(
            ["--autopilot", "--frames", "120", "--data-dir", dir.File("data"), "--cloud-dir", dir.File("cloud")],
            env, TimeSpan.FromSeconds(90));

        Assert.True(run.ExitCode == 0 && !run.TimedOut, run.ToString());
        var lines = run.Stdout.Split('\n');
        Assert.Equal(noDeviceLines, lines.Count(l => l.TrimEnd() == RaylibHost.NoAudioLine));
        Assert.Contains(lines, l => l.StartsWith("First frame shown", StringComparison.Ordinal));
    }
}
