/*
 * Records a short valid game through the command line, damages the recording's text in one way per
 * case, and feeds it back to check that the game refuses it with a single clear line and exit code
 * 2. Most cases go from GoodFile through Damage or ReplaceLine to Cli, which returns the exit code
 * and both output streams. Other tests cover flags that clash with a replay, output paths that
 * cannot be made, and a missing file. Each test works in a temp directory of its own, so a file or
 * folder found there afterwards shows that a refusal came too late.
 */
using Orbivane.Run;
using Orbivane.Tests.Support;
using static Orbivane.Tests.Replays.ReplayRun;

namespace Orbivane.Tests.Replays;

public sealed class BadReplayFileTests
{
    /// <summary>A short valid recording: the play scene, three taps, 200 frames.</summary>
    static string GoodFile(TempDir dir)
    {
        // The damage cases rely on these numbers: 'press 60' is the last tap and gets replaced by
        // name, while a press moved to frame 2 is out of order because 30 comes before it.
        File.WriteAllText(dir.File("taps.txt"), "5\n30\n60\n");
        Directory.CreateDirectory(dir.File("data"));
        using (var prefs = Orbivane.Platform.PlayerPrefs.Open(dir.File("data"), Orbivane.Platform.Log.Quiet()))
        {
            // The store is filled before the run so that the recording has a line starting with
            // 'int ' for the store cases to replace; ReplaceLine fails when there is none.
            prefs.SetInt("MusicOn", 1);
            prefs.SetFloat("Volume", 0.5f);
        }
        // The 200 frames are relied on as well: 'end 201' is wrong by one, and a press at frame
        // 260 lies past the end. CliOk stands before the read, so the recording is taken from a
        // finished run.
        CliOk("--headless", "--scene", "1", "--frames", "200", "--taps", dir.File("taps.txt"), "--data-dir", dir.File("data"),
            "--cloud-dir", dir.File("cloud"), "--record", dir.File("good.rep"));
        return File.ReadAllText(dir.File("good.rep"));
    }

    /// <summary>
    /// Swaps the first line that starts with the prefix, as a whole, and leaves later matches
    /// alone. Prefixes should be long enough to pick one kind of line, which is why many end in a
    /// space. The replacement may hold line breaks and so become several lines: 'press 60' can turn
    /// into a hold at 60 followed by a release at 50.
    /// </summary>
    static string ReplaceLine(string text, string startsWith, string replacement)
    {
        var lines = text.Split('\n').ToList();
        int i = lines.FindIndex(l => l.StartsWith(startsWith, StringComparison.Ordinal));
        // Without this check a prefix that no longer occurs in recordings would end in an index
        // error that does not say which line was missed.
        Assert.True(i >= 0, $"no line starts with '{startsWith}'");
        lines[i] = replacement;
        return string.Join('\n', lines);
    }

    /// <summary>Each case turns the good file into a bad one; the message must say what is wrong.</summary>
    static string Damage(string good, string damage) => damage switch
    {
        "empty" => "",
        "garbage" => "\u0001\u0002PNG garbage \u00ff\n\u0000\u0000",
        "other program" => "steps 1 2 3\n",
        "newer format" => good.Replace("orbivane-replay 2", "orbivane-replay 3"),
        "old format" => ReplaceLine(good.Replace("orbivane-replay 2", "orbivane-replay 1"), "simulation ", "game 1.0.0+5e1f2a"),
        "format not a number" => good.Replace("orbivane-replay 2", "orbivane-replay one"),
        "other simulation" => ReplaceLine(good, "simulation ", "simulation 999"),
        "simulation not a number" => ReplaceLine(good, "simulation ", "simulation v1"),
        "draws not hex" => ReplaceLine(good, "draws ", "draws 1,2,3,x 1,2,3,4"),
        "draws of zeros" => ReplaceLine(good, "draws ", "draws 0,0,0,0 1,2,3,4"),
        "real step stretched" => ReplaceLine(good, "steps ", "steps 200 0.02 0.016666668"),
        "cut in the header" => string.Join('\n', good.Split('\n').Take(5)),
        "cut in the frames" => good[..good.IndexOf("\nend ", StringComparison.Ordinal)],
        "cut mid-line" => good[..(good.IndexOf("press ", StringComparison.Ordinal) + 8)],
        "seed not a number" => ReplaceLine(good, "seed ", "seed -5"),
        "latency not a number" => ReplaceLine(good, "service-latency-ms ", "service-latency-ms fast"),
        "fault share above 1" => ReplaceLine(good, "service-faults ", "service-faults 1.5"),
        "mute neither" => ReplaceLine(good, "mute ", "mute maybe"),
        "replay button neither" => ReplaceLine(good, "replay-button ", "replay-button 1"),
        "store value not a number" => ReplaceLine(good, "int ", "int 1e3 \"MusicOn\""),
        "store key not quoted" => ReplaceLine(good, "int ", "int 1 MusicOn"),
        "fewer store values" => ReplaceLine(good, "prefs ", "prefs 9"),
        "real step zero" => ReplaceLine(good, "steps ", "steps 200 0 0"),
        "real step not finite" => ReplaceLine(good, "steps ", "steps 200 NaN 0.016666668"),
        "frames not a number" => ReplaceLine(good, "steps ", "steps lots 0.016666668 0.016666668"),
        "billions of frames" => ReplaceLine(good, "steps ", "steps 200 0.016666668 0.016666668\n" + string.Concat(Enumerable.Repeat("steps 2000000000 0.016666668 0.016666668\n", 3)).TrimEnd('\n')),
        "unknown press source" => ReplaceLine(good, "press ", "press 5 joystick 0 0"),
        "press position not a number" => ReplaceLine(good, "press ", "press 5 pointer 10 north"),
        "press out of order" => ReplaceLine(good, "press 60", "press 2 script 0 0"),
        "not letter keys" => ReplaceLine(good, "press 60", "keys 60 M,m1"),
        "hold not a number" => ReplaceLine(good, "press 60", "hold 60 10 up"),
        "release out of order" => ReplaceLine(good, "press 60", "hold 60 10 10\nrelease 50"),
        "frame count off" => ReplaceLine(good, "end ", "end 201"),
        "input past the end" => ReplaceLine(good, "press 60", "press 260 script 0 0"),
        "unknown line" => ReplaceLine(good, "press 60", "warp 60"),
        "more after the end" => good + "steps 5 0.1 0.1\n",
        _ => throw new ArgumentException(damage),
    };

    /// <summary>
    /// Each pair names an arm of Damage and a fragment of the expected message; a name without an
    /// arm throws. 'billions of frames' adds three steps of 2,000,000,000 to 200, making
    /// 6,000,000,200, which is more than 32 bits can hold, so a sum that wrapped could slip under
    /// the limit of 5,184,000 (60 frames × 86,400 seconds). 'fewer store values' claims nine
    /// entries, so the reader runs on into the 'frames' line and names that. 'cut mid-line' keeps
    /// eight characters from the first press, leaving 'press 5 ' with no source.
    /// </summary>
    [Theory]
    [InlineData("empty", "is empty")]
    [InlineData("garbage", "is not an Orbivane replay")]
    [InlineData("other program", "is not an Orbivane replay")]
    [InlineData("newer format", "has format 3; this game plays format 2")]
    [InlineData("old format", "has the old format 1, which names the game build that recorded it and replays only on that build")]
    [InlineData("format not a number", "line 1: 'one' is not a format version")]
    [InlineData("other simulation", "was recorded by simulation version 999; this game runs simulation version 3")]
    [InlineData("simulation not a number", "'v1' is not a simulation version")]
    [InlineData("draws not hex", "'1,2,3,x' is not a draw state (four words in hex)")]
    [InlineData("draws of zeros", "a draw state of all zeros is none the game can be in")]
    [InlineData("real step stretched", "real step 0.02 s is not the fixed step of 0.016666668 s")]
    [InlineData("cut in the header", "is cut short (it has no 'end' line)")]
    [InlineData("cut in the frames", "is cut short (it has no 'end' line)")]
    [InlineData("cut mid-line", "is cut short")]
    [InlineData("seed not a number", "'-5' is not a seed")]
    [InlineData("latency not a number", "'fast' is not a latency in milliseconds")]
    [InlineData("fault share above 1", "'1.5' is not a share from 0 to 1")]
    [InlineData("mute neither", "'maybe' is not true or false")]
    [InlineData("replay button neither", "'1' is not true or false")]
    [InlineData("store value not a number", "'1e3' is not a whole number")]
    [InlineData("store key not quoted", "'MusicOn' is not a key in quotes")]
    [InlineData("fewer store values", "'frames' is not a store value")]
    [InlineData("real step zero", "real step 0 is not from 0 to 1 second")]
    [InlineData("real step not finite", "'NaN' is not a real step")]
    [InlineData("frames not a number", "'lots' is not a number of frames")]
    [InlineData("billions of frames", "its steps add up to more than 5184000 frames (a day of play)")]
    [InlineData("unknown press source", "'joystick' is not a press source")]
    [InlineData("press position not a number", "'north' is not a canvas y")]
    [InlineData("press out of order", "frame 2 is out of order")]
    [InlineData("not letter keys", "'m1' is not a key (a letter A to Z, Escape, FocusLost, FocusNext or FocusPrevious)")]
    [InlineData("hold not a number", "'up' is not a canvas y")]
    [InlineData("release out of order", "frame 50 is out of order")]
    [InlineData("frame count off", "says 201 frames but its steps add up to 200")]
    [InlineData("input past the end", "input at frame 260 is past the last frame, 200")]
    [InlineData("unknown line", "'warp 60' is not a steps, press, keys, hold, release, run, over or end line")]
    [InlineData("more after the end", "nothing may follow the 'end' line")]
    public void A_damaged_replay_file_is_refused_with_one_line_saying_what_is_wrong_and_exit_code_2(string damage, string expected)
    {
        using var dir = new TempDir();
        var bad = dir.File("bad.rep");
        // The good recording is made afresh for each case and damaged only in memory; the result
        // goes to a second file, which is the one replayed.
        File.WriteAllText(bad, Damage(GoodFile(dir), damage));
        var (code, stdout, stderr) = Cli("--headless", "--replay", bad, "--report", dir.File("r.json"));
        Assert.Equal(2, code);
        // Dropping empty entries removes the piece after the final line break, so a count of one
        // means exactly one line with text, and a stack trace would fail here.
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("orbivane: ", lines[0]);
        // Only a fragment is compared, because the line also carries the program's prefix and the
        // file's path, which changes with the temp directory.
        Assert.Contains(expected, lines[0]);
        Assert.Contains(bad, lines[0]);
        // Empty standard output and no report show that the file was turned down before any play
        // was reported.
        Assert.Equal("", stdout);
        Assert.False(File.Exists(dir.File("r.json")));
    }

    /// <summary>
    /// A length above 0 puts that many nines after the line's name; 0 stands for the case with a
    /// terminal control sequence instead. Long values must come back shortened with their full
    /// length in brackets, and the escape character must come back as readable text.
    /// </summary>
    [Theory]
    [InlineData("simulation ", 30_000, "'9999999999999999999999999999999999999999… (30000 characters)' is not a simulation version")]
    [InlineData("mute ", 0, "'\\u001B[2J' is not true or false")]   // control characters are shown, not sent to the terminal
    [InlineData("safe-area ", 5_000, "--safe-area '9999999999999999999999999999999999999999… (5000 characters)'")]
    public void A_replay_file_of_huge_or_odd_text_is_refused_in_one_short_line(string line, int length, string expected)
    {
        using var dir = new TempDir();
        var bad = dir.File("bad.rep");
        File.WriteAllText(bad, ReplaceLine(GoodFile(dir), line, line + (length > 0 ? new string('9', length) : "\u001b[2J")));
        var (code, _, stderr) = Cli("--headless", "--replay", bad);
        Assert.Equal(2, code);
        var only = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(expected, only);
        // The allowance grows with the path because the message quotes it, and temp paths differ
        // between machines. The other 200 characters leave room for the wording but not for 5,000
        // or 30,000 nines.
        Assert.True(only.Length < bad.Length + 200, only);
        // The line break was already taken off by the split, so a control character found here can
        // only come from inside the message.
        Assert.DoesNotContain(only, char.IsControl);
    }

    /// <summary>
    /// The last argument tells whether the value is a path. Paths are placed in the test's temp
    /// directory, so a flag that was wrongly obeyed would write there and not into the working
    /// directory. The taps file already exists from GoodFile, so that refusal cannot be put down to
    /// a missing file.
    /// </summary>
    [Theory]
    [InlineData("--seed", "3", false)]
    [InlineData("--taps", "taps.txt", true)]
    [InlineData("--data-dir", "somewhere", true)]
    [InlineData("--record", "again.rep", true)]
    [InlineData("--record-runs", "runs", true)]
    [InlineData("--bench-window", "60", false)]
    public void Flags_that_would_change_the_recorded_run_are_refused_with_a_replay(string flag, string value, bool isPath)
    {
        using var dir = new TempDir();
        GoodFile(dir);
        var (code, _, stderr) = Cli("--headless", "--replay", dir.File("good.rep"), flag, isPath ? dir.File(value) : value);
        Assert.Equal(2, code);
        Assert.Contains($"{flag} cannot be given with it", stderr);
        // These would exist had the flag been acted on before it was refused.
        Assert.False(Directory.Exists(dir.File("somewhere")));
        Assert.False(File.Exists(dir.File("again.rep")));
    }

    [Fact]
    public void A_recording_that_cannot_be_written_is_named_and_refused_before_the_run()
    {
        using var dir = new TempDir();
        // A plain file where a directory is needed makes the target impossible to create whatever
        // rights the test runs with, which removing permissions would not do for an administrator.
        File.WriteAllText(dir.File("file"), "x");
        var target = Path.Combine(dir.File("file"), "run.rep");
        var (code, _, stderr) = Cli("--headless", "--frames", "30", "--data-dir", dir.File("data"), "--cloud-dir", dir.File("cloud"), "--record", target);
        Assert.Equal(2, code);
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        // The message must name both the path that was asked for and the parent that stands in its
        // way, so the whole line is compared.
        Assert.Equal($"orbivane: --record '{target}': '{dir.File("file")}' is a file, not a directory", lines[0]);
        // The data directory is not made beforehand, so its absence shows that the recording's
        // path was checked before the store was opened.
        Assert.False(Directory.Exists(dir.File("data")), "the run should not have started");
    }

    [Fact]
    public void A_runs_folder_that_cannot_be_made_is_named_before_any_play()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("file"), "x");
        var target = Path.Combine(dir.File("file"), "runs");
        var (code, stdout, stderr) = Cli("--headless", "--frames", "30", "--data-dir", dir.File("data"), "--cloud-dir", dir.File("cloud"), "--record-runs", target);
        Assert.Equal(2, code);
        // Only the start of the line is fixed here; the reason that follows may vary.
        Assert.StartsWith($"orbivane: --record-runs: cannot use '{target}'", Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        Assert.Equal("", stdout);
        Assert.False(Directory.Exists(dir.File("data")));
    }

    [Fact]
    public void A_missing_replay_file_is_named()
    {
        using var dir = new TempDir();
        var (code, _, stderr) = Cli("--headless", "--replay", dir.File("none.rep"));
        Assert.Equal(2, code);
        // The whole message is compared once Trim has taken off the line break, so extra output
        // would fail the test as well.
        Assert.Equal($"orbivane: replay file '{dir.File("none.rep")}' not found", stderr.Trim());
    }
}
