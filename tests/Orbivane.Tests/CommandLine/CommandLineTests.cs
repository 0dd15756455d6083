/*
 * Runs the program's entry point inside the test process and checks its exit codes, messages and
 * output files. Run captures both output streams, and each test keeps its data in a temporary
 * folder of its own. Exit code 2 stands for a usage error, such as a bad flag or taps file, and 1
 * for a valid command line whose data folder cannot be made. The longer tests compare two seeded
 * runs and read the store back as JSON.
 */
using System.Text.Json;
using Orbivane.Tests.Support;

namespace Orbivane.Tests.CommandLine;

public sealed class CommandLineTests
{
    static (int code, string stdout, string stderr) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Program.Execute(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Theory]
    [InlineData("--no-such-flag")]
    [InlineData("--frames", "many")]
    [InlineData("--seed", "-3")]
    [InlineData("--frames", "0", "--headless")]
    [InlineData("--window-size", "1920by1080", "--headless")]
    [InlineData("--window-size", "0x960", "--headless")]
    [InlineData("--soak", "100", "--record-runs", "runs")]
    public void Bad_flags_give_a_one_line_message_and_exit_code_2(params string[] args)
    {
        using var dir = new TempDir();
        // The data folder is added to each case, so that a flag wrongly accepted would still write
        // to the temporary folder.
        var (code, _, stderr) = Run(args.Append("--data-dir").Append(dir.Path).ToArray());
        Assert.Equal(2, code);
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // One line only, so neither a stack trace nor the help text may come with the message.
        Assert.Single(lines);
        Assert.StartsWith("orbivane: ", lines[0]);
    }

    [Theory]
    [InlineData("12\nabc\n", "line 2: 'abc'")]
    [InlineData("# taps\n\n5\n-4\n", "line 4: '-4'")]
    [InlineData("3.5\n", "line 1: '3.5'")]
    [InlineData("7\n12\0\n", "line 2: '12\\u0000'")]   // a NUL after the digits is no frame number
    [InlineData("\u001b[2J\n", "line 1: '\\u001B[2J'")]   // control characters are shown, not sent to the terminal
    public void A_malformed_taps_file_is_refused_naming_the_line(string content, string expected)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("taps.txt"), content);
        var (code, _, stderr) = Run("--headless", "--frames", "10", "--taps", dir.File("taps.txt"), "--data-dir", dir.Path);
        Assert.Equal(2, code);
        Assert.Contains(expected, stderr);
    }

    [Fact]
    public void A_missing_taps_file_and_a_scene_that_does_not_exist_are_usage_errors()
    {
        using var dir = new TempDir();
        Assert.Equal(2, Run("--headless", "--taps", dir.File("none.txt"), "--data-dir", dir.Path).code);
        var (code, _, stderr) = Run("--headless", "--scene", "9", "--data-dir", dir.Path);
        Assert.Equal(2, code);
        Assert.Contains("--scene 9", stderr);
    }

    [Fact]
    public void A_data_dir_that_cannot_be_made_is_named_and_exits_1()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("file"), "x");
        // A folder beneath an ordinary file cannot be created, whatever rights the user has.
        var bad = Path.Combine(dir.File("file"), "sub");
        var (code, _, stderr) = Run("--headless", "--frames", "5", "--data-dir", bad);
        Assert.Equal(1, code);
        Assert.Contains(bad, stderr);
    }

    [Fact]
    public void A_seeded_headless_run_with_taps_gives_the_same_report_and_trace_twice()
    {
        using var dir = new TempDir();
        // A short climb: a tap every 12 frames, then the rocket falls out of the view.
        File.WriteAllText(dir.File("taps.txt"), "# a short climb\n" + string.Join("\n", Enumerable.Range(0, 25).Select(i => 10 + 12 * i)) + "\n");
        // Each run gets its own data folder, since a shared one would let the second start from
        // the best score and tokens the first had stored. Seed, taps and frame count stay the
        // same.
        string RunOnce(string name)
        {
            var data = Path.Combine(dir.Path, name);
            var (code, _, stderr) = Run("--headless", "--scene", "1", "--frames", "900", "--seed", "5", "--taps", dir.File("taps.txt"),
                "--data-dir", data, "--report", dir.File(name + ".json"), "--trace", dir.File(name + ".csv"));
            Assert.True(code == 0, stderr);
            return File.ReadAllText(dir.File(name + ".json"));
        }
        var first = RunOnce("a");
        var second = RunOnce("b");

        using var a = JsonDocument.Parse(first);
        using var b = JsonDocument.Parse(second);
        // Only values that the seed and taps determine are compared. The memory figures can differ
        // between two equal runs, so they are checked further down for presence alone.
        foreach (var key in new[] { "score", "bestScore", "tokens", "frames", "gameOver", "gameOverFrame", "objectsAlive" })
            Assert.Equal(a.RootElement.GetProperty(key).ToString(), b.RootElement.GetProperty(key).ToString());
        Assert.Equal(File.ReadAllText(dir.File("a.csv")), File.ReadAllText(dir.File("b.csv")));

        var root = a.RootElement;
        Assert.Equal(900, root.GetProperty("frames").GetInt64());
        Assert.True(root.GetProperty("gameOver").GetBoolean());
        // At least one point, so that the two runs are not equal merely because nothing happened
        // in them.
        Assert.True(root.GetProperty("bestScore").GetInt32() >= 1);
        foreach (var key in new[] { "steadyAllocatedBytes", "heapBytes", "gen2Collections" })
            Assert.True(root.TryGetProperty(key, out _), key);

        var trace = File.ReadAllLines(dir.File("a.csv"));
        Assert.Equal("frame,realTime,gameTime,timeScale,x,y,heading,vx,vy,score", trace[0]);
        // The header and one row for each of the 900 frames.
        Assert.Equal(901, trace.Length);
    }

    [Fact]
    public void Prefs_prints_the_store_as_json()
    {
        using var dir = new TempDir();
        // The block closes the store before the command opens the same folder.
        using (var prefs = Platform.PlayerPrefs.Open(dir.Path, Platform.Log.Quiet()))
        {
            prefs.SetInt("BestScore", 42);
            prefs.SetFloat("exp", 0.5f);
        }
        var (code, stdout, _) = Run("prefs", "--data-dir", dir.Path);
        Assert.Equal(0, code);
        using var json = JsonDocument.Parse(stdout);
        Assert.Equal(42, json.RootElement.GetProperty("BestScore").GetInt32());
        // One half is exact in both float and double, so no tolerance is needed.
        Assert.Equal(0.5, json.RootElement.GetProperty("exp").GetDouble());
    }
}
