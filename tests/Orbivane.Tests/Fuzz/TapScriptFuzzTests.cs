/*
 * Throws generated bytes at the taps file reader in two ways, through TapScript.Load and through
 * the whole command line. Both tests draw from FileBytes, write the case over the same taps.txt in
 * a temporary folder and read it back with File.ReadAllLines. Expected then judges those lines on
 * its own, as a second, simpler reader, and its verdict decides whether the file must be accepted
 * or refused. A change to the accepted syntax must be made in Expected too.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using CsCheck;
using Orbivane.Run;
using Orbivane.Tests.Support;

namespace Orbivane.Tests.Fuzz;

/// <summary>
/// Taps files from outside: valid scripts, scripts broken line by line, random text and random bytes.
/// A file is read, or refused with a usage error naming its first bad line; never anything else.
/// </summary>
public sealed class TapScriptFuzzTests
{
    static Gen<string> ValidLine { get; } = Gen.Frequency(
        (8, Gen.Long[1, 100_000].Select(n => n.ToString(CultureInfo.InvariantCulture))),
        (1, Gen.Long[1, long.MaxValue].Select(n => "  " + n.ToString(CultureInfo.InvariantCulture) + "\t# tap")),
        (1, Gen.OneOf("", "# a comment", "   ", "#", "12 # after", "\t")));

    static Gen<string> ValidScript { get; } = ValidLine.Array[0, 40].Select(lines => string.Join("\n", lines) + "\n");

    /// <summary>
    /// The weights add up to 16, so about half the cases are scripts edited line by line, two in 16
    /// are edited with "" in place of the line break, three stay valid and the remaining three are
    /// plain noise.
    /// </summary>
    public static Gen<byte[]> FileBytes { get; } = Gen.Frequency(
        (3, ValidScript.Select(Encoding.UTF8.GetBytes)),
        (8, Gen.Select(ValidScript, Mutations.Edits).Select((s, e) => Encoding.UTF8.GetBytes(Mutations.Apply(s, "\n", e)))),
        (2, Gen.Select(ValidScript, Mutations.Edits).Select((s, e) => Encoding.UTF8.GetBytes(Mutations.Apply(s, "", e)))),
        (1, Gen.String.Select(Encoding.UTF8.GetBytes)),
        (1, Gen.Byte.Array[0, 300]),
        (1, Gen.Char[Mutations.OddChars].Array[0, 200].Select(a => Encoding.UTF8.GetBytes(a))));

    /// <summary>
    /// Singleline lets the dot match a line break, so a message that leaks one still matches here
    /// and is caught by the control character check.
    /// </summary>
    static readonly Regex Refusal = new(@"^(?<source>.*) line (?<line>\d+): '(?<text>.*)' is not a frame number \(a whole number from 1\)$", RegexOptions.Singleline);

    /// <summary>What the file says, read line by line as a player would: the frames it taps, or the first bad line.</summary>
    static (HashSet<long> frames, int badLine) Expected(string[] lines)
    {
        var frames = new HashSet<long>();
        for (int i = 0; i < lines.Length; i++)
        {
            // Cuts at the first '#', then trims: "12 # after" gives "12", while "# a comment"
            // gives nothing and is skipped, though it still counts in the line numbers.
            var text = lines[i].Split('#')[0].Trim();
            if (text.Length == 0) continue;
            // NumberStyles.None admits no sign, blank or separator, and TryParse fails above
            // long.MaxValue, so "+5", "1 2" and "9223372036854775808" are bad; "0" parses but
            // falls to the last test.
            if (!text.All(char.IsAsciiDigit) || !long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long n) || n < 1)
                return (frames, i + 1);
            frames.Add(n);
        }
        // Lines count from 1, which leaves 0 free to mean that no line is bad.
        return (frames, 0);
    }

    static void LoadHolds(TempDir dir, byte[] bytes)
    {
        var path = dir.File("taps.txt");
        File.WriteAllBytes(path, bytes);
        var lines = File.ReadAllLines(path);
        var (frames, badLine) = Expected(lines);
        TapScript script;
        try
        {
            script = TapScript.Load(path);
        }
        catch (UsageException e)
        {
            var m = Refusal.Match(e.Message);
            Assert.True(m.Success, $"not a refusal naming a line: {Mutations.Show(e.Message)}");
            Assert.Equal(path, m.Groups["source"].Value);
            Assert.Equal(badLine, int.Parse(m.Groups["line"].Value, CultureInfo.InvariantCulture));
            Assert.True(e.Message.Length <= path.Length + 150, $"a message of {e.Message.Length} characters");
            Assert.DoesNotContain(e.Message, c => char.IsControl(c) || c is '\u2028' or '\u2029');
            return;
        }
        Assert.Equal(0, badLine);
        // Frames are a set, so a script with 7 on two lines must count 1.
        Assert.Equal(frames.Count, script.Count);
        Assert.All(frames, f => Assert.True(script.TapsOn(f)));
    }

    [Fact]
    public void Any_taps_file_is_read_or_refused_naming_its_first_bad_line()
    {
        using var dir = new TempDir();
        Fuzzer.Check("taps file", FileBytes, bytes => LoadHolds(dir, bytes), Fuzzer.Cases(1_000),
            bytes => Mutations.Show(Encoding.UTF8.GetString(bytes)));
    }

    [Fact]
    public void The_command_line_plays_a_taps_file_or_refuses_it_in_one_line_with_exit_code_2()
    {
        using var dir = new TempDir();
        Fuzzer.Check("taps file, command line", FileBytes, bytes =>
        {
            var path = dir.File("taps.txt");
            File.WriteAllBytes(path, bytes);
            bool valid = Expected(File.ReadAllLines(path)).badLine == 0;
            var stdout = new StringWriter();
            var stderr = new StringWriter();
            int code = Program.Execute(["--headless", "--frames", "30", "--taps", path, "--data-dir", dir.File("data")], stdout, stderr);
            Assert.Equal(valid ? 0 : 2, code);
            var lines = stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // A valid file is held only to its exit code; stderr matters on refusal.
            if (!valid) Assert.StartsWith("orbivane: ", Assert.Single(lines));
        }, Fuzzer.CostlyCases(10), bytes => Mutations.Show(Encoding.UTF8.GetString(bytes)));
    }
}
