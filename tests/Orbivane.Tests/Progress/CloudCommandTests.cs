/*
 * Runs the game's command line in process and checks the cloud save from the outside, through exit
 * codes, printed JSON and error text. The main test seeds one device's store, plays a headless run
 * there, starts a second device with an empty store, and compares the two with the prefs and cloud
 * commands. The order matters: the second device can only restore what the first has already
 * saved. The other test covers flag values that must be rejected.
 */
using System.Text.Json;
using Orbivane.Platform;

namespace Orbivane.Tests.Progress;

public sealed class CloudCommandTests
{
    /// <summary>
    /// Gives each call its own writers, so the output of one command can be parsed as JSON without
    /// text from an earlier one.
    /// </summary>
    static (int code, string stdout, string stderr) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Program.Execute(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void Two_devices_sharing_a_cloud_dir_restore_from_the_command_line_and_the_cloud_command_shows_it()
    {
        using var dirs = new Dirs();
        // The braces close the store before the game opens the same directory in the run below.
        using (var prefs = PlayerPrefs.Open(dirs.A, Log.Quiet()))
        {
            prefs.SetInt("BestScore", 245);
            prefs.SetInt("tokens", 130);
            prefs.SetInt("level", 7);
            prefs.SetFloat("exp", 0.5f);
            prefs.SetFloat("ScoreLvlUp", 2.66002f);
            prefs.SetInt("Grim", 1);
            prefs.SetInt("ActiveSkin", 1);
        }
        // Placed beside the cloud directory and not in it, so the service does not find a foreign
        // file among its own.
        var taps = Path.Combine(dirs.Cloud, "..", "taps.txt");
        File.WriteAllText(taps, "5\n");
        var (codeA, _, errA) = Run("--headless", "--scene", "1", "--frames", "400", "--taps", taps, "--data-dir", dirs.A, "--cloud-dir", dirs.Cloud, "--player", "alice");
        Assert.True(codeA == 0, errA);
        // Device B gets no seeded values, so whatever it holds afterwards came through the shared
        // cloud directory under the same player.
        var (codeB, _, errB) = Run("--headless", "--frames", "60", "--data-dir", dirs.B, "--cloud-dir", dirs.Cloud, "--player", "alice");
        Assert.True(codeB == 0, errB);

        var (_, prefsA, _) = Run("prefs", "--data-dir", dirs.A);
        var (_, prefsB, _) = Run("prefs", "--data-dir", dirs.B);
        using var a = JsonDocument.Parse(prefsA);
        using var b = JsonDocument.Parse(prefsB);
        foreach (var key in new[] { "BestScore", "tokens", "level", "Grim" })
            Assert.Equal(a.RootElement.GetProperty(key).GetInt32(), b.RootElement.GetProperty(key).GetInt32());
        Assert.Equal(a.RootElement.GetProperty("exp").GetSingle(), b.RootElement.GetProperty("exp").GetSingle());
        // Two stores that had both lost the score could still agree, so one value is also held
        // against the seeded 245.
        Assert.Equal(245, b.RootElement.GetProperty("BestScore").GetInt32());
        // The chosen skin was set on A but is not carried over: B owns Grim and still has no
        // ActiveSkin key.
        Assert.False(b.RootElement.TryGetProperty("ActiveSkin", out _));

        var (code, json, _) = Run("cloud", "--cloud-dir", dirs.Cloud, "--player", "alice");
        Assert.Equal(0, code);
        using var cloud = JsonDocument.Parse(json);
        var save = cloud.RootElement.GetProperty("saveGames");
        // The record starts with best score and tokens, then the skin flags, where the 1 matches
        // the seeded Grim.
        Assert.StartsWith("245|130|1|0|", save.GetProperty("record").GetString());
        Assert.Equal(245, save.GetProperty("fields").GetProperty("BestScore").GetInt32());
        var scores = cloud.RootElement.GetProperty("leaderboards").GetProperty("score").GetProperty("entries");
        Assert.Equal("alice", scores[0].GetProperty("player").GetString());
        Assert.Equal(1, scores[0].GetProperty("rank").GetInt32());
        Assert.Equal(7, cloud.RootElement.GetProperty("leaderboards").GetProperty("level").GetProperty("playerBest").GetInt32());

        // Another player has no record yet.
        var (_, other, _) = Run("cloud", "--cloud-dir", dirs.Cloud, "--player", "bob");
        using var none = JsonDocument.Parse(other);
        // The record property must be present and null; leaving it out would make GetProperty
        // throw.
        Assert.Equal(JsonValueKind.Null, none.RootElement.GetProperty("saveGames").GetProperty("record").ValueKind);
    }

    /// <summary>
    /// Covers a fault rate above and below its range, a latency that is negative or no number, and
    /// a blank player name.
    /// </summary>
    [Theory]
    [InlineData("--service-faults", "2")]
    [InlineData("--service-faults", "-0.1")]
    [InlineData("--service-latency", "-5")]
    [InlineData("--service-latency", "soon")]
    [InlineData("--player", " ")]
    public void Bad_service_flags_are_usage_errors(string flag, string value)
    {
        using var dirs = new Dirs();
        var (code, _, stderr) = Run("--headless", "--frames", "5", "--data-dir", dirs.A, "--cloud-dir", dirs.Cloud, flag, value);
        Assert.Equal(2, code);
        Assert.StartsWith("orbivane: ", stderr);
        // The message must be a single line, so a stack trace or a usage text after it would fail.
        Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }
}
