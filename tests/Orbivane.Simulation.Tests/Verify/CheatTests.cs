using System.Globalization;
using System.IO.Compression;
using System.Text;
using Orbivane.Replays;
using Orbivane.Verify;

namespace Orbivane.Simulation.Tests.Verify;

/// <summary>The golden recording's run, cut out as its own recording once for every test of the class.</summary>
public sealed class GoldenRun
{
    public GoldenRun()
    {
        var (_, runs) = GoldenRecordingTests.Play(ReplayFile.Load(GoldenRecordingTests.Golden("golden.rep")));
        (Recording, Score) = runs[0];
        Text = ReplayFile.ToText(Recording);
    }

    public Replay Recording { get; }
    public int Score { get; }
    /// <summary>The recording as a replay file's text, to edit as a cheat would.</summary>
    public string Text { get; }
}

/// <summary>
/// A client that sends a run's recording with a claimed score, honest or edited. Every edit is refused
/// with a reason; the honest recording is accepted, its hash is the same however often or however it is
/// compressed, and a board that keeps the hashes it took turns the second copy away.
/// </summary>
public sealed class CheatTests(GoldenRun golden) : IClassFixture<GoldenRun>
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    static byte[] Pack(string text) => Pack(Encoding.UTF8.GetBytes(text));

    static byte[] Pack(byte[] bytes)
    {
        using var output = new MemoryStream();
        using (var brotli = new BrotliStream(output, CompressionLevel.Fastest, leaveOpen: true)) brotli.Write(bytes);
        return output.ToArray();
    }

    static string ReplaceLine(string text, string startsWith, string replacement)
    {
        var lines = text.Split('\n').ToList();
        int i = lines.FindIndex(l => l.StartsWith(startsWith, StringComparison.Ordinal));
        Assert.True(i >= 0, $"no line starts with '{startsWith}'");
        lines[i] = replacement;
        return string.Join('\n', lines);
    }

    static string InsertBefore(string text, string startsWith, string lines)
    {
        int i = text.IndexOf("\n" + startsWith, StringComparison.Ordinal);
        Assert.True(i >= 0, $"no line starts with '{startsWith}'");
        return text[..(i + 1)] + lines + text[(i + 1)..];
    }

    /// <summary>The frame of the run's first launch and of its game over.</summary>
    (long Launch, long Over) Frames() => (golden.Recording.RunStarts[0], golden.Recording.RunEnds[0]);

    string StoreWithLevel(int level)
    {
        var store = golden.Recording.Store.Where(v => v.Key != "level").Append(new StoredValue("level", false, level, 0f)).ToList();
        var cut = new Replay(golden.Recording.Simulation, golden.Recording.Settings, store);
        var text = ReplayFile.ToText(cut);
        // The header and store of the edited copy, then the honest frames.
        return text[..text.IndexOf("\nframes\n", StringComparison.Ordinal)] + golden.Text[golden.Text.IndexOf("\nframes\n", StringComparison.Ordinal)..];
    }

    /// <summary>Each cheat: the recording sent and the score claimed.</summary>
    (byte[] Recording, int Claim) Cheat(string cheat)
    {
        var (launch, over) = Frames();
        var text = golden.Text;
        int score = golden.Score;
        return cheat switch
        {
            "a score the recording does not reach" => (Pack(text), score + 1),
            "a lower score than the recording reaches" => (Pack(text), score - 1),
            "a tap after the game over" => (Pack(InsertBefore(text, "end ", $"press {over + 1} script 0 0\n")), score),
            "a tap at frame 0" => (Pack(InsertBefore(text, "steps ", "press 0 script 0 0\n")), score),
            "taps added in the flight" => (Pack(WithTaps(Enumerable.Range(0, 20).Select(i => over - 200 + 3L * i))), score),
            "a stretched real-time step" => (Pack(ReplaceLine(text, "steps ", StretchedSteps(text))), score),
            "a changed seed" => (Pack(ReplaceLine(text, "draws ", ChangedDraws(text))), score),
            "a recording of another simulation version" => (Pack(text.Replace($"simulation {SimulationVersion.Current}\n", $"simulation {SimulationVersion.Current + 1}\n")), score),
            "a recording of the old format" => (Pack(ReplaceLine(text.Replace("orbivane-replay 2\n", "orbivane-replay 1\n"), "simulation ", "game 1.0.0+5e1f2a")), score),
            "a whole game's recording instead of one run's" => (Pack(ReplaceLine(text, "draws ", "draws none")), score),
            "a run longer than the cap" => (Pack(Longer(text, 30 * 60 * 60 + 1 - golden.Recording.Frames)), score),
            "a recording over the size cap" => (new byte[VerifyLimits.Default.MaxBytes + 1], score),
            "a recording that unpacks without end" => (Pack(new byte[VerifyLimits.Default.MaxTextBytes + 1]), score),
            "bytes that are no recording" => (Encoding.UTF8.GetBytes("hello, board"), score),
            _ => throw new ArgumentException(cheat),
        };
    }

    /// <summary>The honest recording with rocket taps added in these frames.</summary>
    string WithTaps(IEnumerable<long> frames) => ReplayFile.ToText(HonestRuns.WithTaps(golden.Recording, frames));

    /// <summary>The first steps line split so that one frame in the flight is 1/30 s of real time.</summary>
    string StretchedSteps(string text)
    {
        var line = text.Split('\n').First(l => l.StartsWith("steps ", StringComparison.Ordinal));
        var parts = line.Split(' ');
        int frames = int.Parse(parts[1], Inv);
        return $"steps {frames - 1} {parts[2]} {parts[3]}\nsteps 1 {(1f / 30f).ToString("R", Inv)} {parts[3]}";
    }

    static string ChangedDraws(string text)
    {
        var line = text.Split('\n').First(l => l.StartsWith("draws ", StringComparison.Ordinal));
        var words = line["draws ".Length..].Split(' ', ',');
        words[0] = (uint.Parse(words[0], NumberStyles.AllowHexSpecifier, Inv) ^ 1u).ToString("x8", Inv);
        return $"draws {words[0]},{words[1]},{words[2]},{words[3]} {words[4]},{words[5]},{words[6]},{words[7]}";
    }

    /// <summary>The same run with <paramref name="extra"/> more frames before it ends.</summary>
    string Longer(string text, long extra)
    {
        var over = Frames().Over;
        var lines = text.Split('\n').ToList();
        int first = lines.FindIndex(l => l.StartsWith("steps ", StringComparison.Ordinal));
        var parts = lines[first].Split(' ');
        lines[first] = $"steps {long.Parse(parts[1], Inv) + extra} {parts[2]} {parts[3]}";
        for (int i = first + 1; i < lines.Count; i++)
        {
            var p = lines[i].Split(' ');
            if (p[0] is "press" or "keys" or "hold" or "release" or "run" or "over" or "end") p[1] = (long.Parse(p[1], Inv) + extra).ToString(Inv);
            lines[i] = string.Join(' ', p);
        }
        _ = over;
        return string.Join('\n', lines);
    }

    [Theory]
    [InlineData("a score the recording does not reach", "the replay ends with a score of")]
    [InlineData("a lower score than the recording reaches", "the replay ends with a score of")]
    [InlineData("a tap after the game over", "is past the last frame")]
    [InlineData("a tap at frame 0", "'0' is not a frame number")]
    [InlineData("taps added in the flight", "the replay")]
    [InlineData("a stretched real-time step", "real step 0.033333335 s is not the fixed step of 0.016666668 s")]
    [InlineData("a changed seed", "the replay")]
    [InlineData("a recording of another simulation version", "was recorded by simulation version 4; this game runs simulation version 3")]
    [InlineData("a recording of the old format", "has the old format 1")]
    [InlineData("a whole game's recording instead of one run's", "does not say where the draws stood at its start")]
    [InlineData("a run longer than the cap", "holds 108001 frames; a run of at most 108000 (30 minutes) is verified")]
    [InlineData("a recording over the size cap", "the recording is 524289 bytes; at most 524288 are taken")]
    [InlineData("a recording that unpacks without end", "the recording unpacks to more than 8388608 bytes")]
    [InlineData("bytes that are no recording", "is not compressed as a run's recording is")]
    public void A_cheat_is_refused_with_its_reason(string cheat, string reason)
    {
        var (recording, claim) = Cheat(cheat);
        var verdict = RunVerifier.Verify(recording, claim);
        Assert.False(verdict.Accepted, $"{cheat}: {verdict}");
        Assert.Contains(reason, verdict.Reason);
    }

    [Fact]
    public void A_cheat_that_only_replays_is_refused_before_any_frame_is_played()
    {
        // Thirty minutes of frames would take seconds to replay; refused at once, it takes none.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var verdict = RunVerifier.Verify(Cheat("a run longer than the cap").Recording, golden.Score);
        Assert.False(verdict.Accepted);
        Assert.Equal(0, verdict.Frames);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"{clock.Elapsed}");
    }

    [Fact]
    public void A_store_with_a_higher_level_than_the_players_record_is_refused()
    {
        var known = new[] { golden.Recording.Store.FirstOrDefault(v => v.Key == "level", new StoredValue("level", false, 0, 0f)) };
        var honest = RunVerifier.Verify(Pack(StoreWithLevel(known[0].Int)), golden.Score, known);
        Assert.True(honest.Accepted, honest.ToString());

        var cheat = RunVerifier.Verify(Pack(StoreWithLevel(known[0].Int + 29)), golden.Score, known);
        Assert.False(cheat.Accepted);
        Assert.Equal($"the recording's store has \"level\" {known[0].Int + 29}; the player's record holds {known[0].Int}", cheat.Reason);
        // Nothing in the flight reads the level, so without the record the run itself can't tell.
        Assert.True(RunVerifier.Verify(Pack(StoreWithLevel(known[0].Int + 29)), golden.Score).Accepted);
    }

    [Fact]
    public void The_honest_recording_is_accepted_and_the_same_run_sent_twice_has_the_same_hash()
    {
        var board = new HashSet<string>();
        var first = RunVerifier.Verify(RunRecording.Encode(golden.Recording), golden.Score);
        Assert.True(first.Accepted, first.ToString());
        Assert.Equal(golden.Score, first.Score);
        Assert.True(board.Add(first.Hash!));

        // Compressed another way, byte for byte a different submission: the same run, the same hash.
        var again = RunVerifier.Verify(Pack(golden.Text), golden.Score);
        Assert.True(again.Accepted, again.ToString());
        Assert.False(board.Add(again.Hash!), "the second copy of the run was taken");
        // A board that passes what it took refuses the copy before replaying a frame of it.
        var copy = RunVerifier.Verify(Pack(golden.Text), golden.Score, submittedBefore: board.Contains);
        Assert.False(copy.Accepted);
        Assert.Equal("the run was submitted before", copy.Reason);
        Assert.Equal(0, copy.Frames);

        var other = RunVerifier.Verify(Pack(StoreWithLevel(7)), golden.Score);
        Assert.NotEqual(first.Hash, other.Hash);
        // The store as the run left it: the next run's record.
        Assert.NotNull(first.StoreAfter);
    }
}
