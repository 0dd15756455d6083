/*
 * Breaks real recordings and checks how the replay reader and the command line take the result.
 * The Recordings fixture plays the game headless three times and keeps the text of each recording,
 * and FileBytes builds its cases from those texts, which is why it is an instance member. Both
 * tests write each case to a file: one hands it to ReplayFile.Load, the other runs the whole
 * program on it and judges by exit code. Refusals in both end in AssertOneLine, so a change to the
 * message rules belongs there.
 */
using System.Text;
using CsCheck;
using Orbivane.Platform;
using Orbivane.Run;
using Orbivane.Scenes;
using Orbivane.Tests.Support;
using Orbivane.Replays;

namespace Orbivane.Tests.Fuzz;

/// <summary>
/// Replay files from outside: real recordings broken line by line and character by character, odd
/// store values spliced in, and random bytes. A file is replayed, or refused with one line and exit
/// code 2; never anything else.
/// </summary>
public sealed class ReplayFileFuzzTests : IClassFixture<ReplayFileFuzzTests.Recordings>
{
    /// <summary>Three short recordings made once: the play scene with taps, the title then play, and a run to its game over.</summary>
    public sealed class Recordings : IDisposable
    {
        readonly TempDir _dir = new();

        public Recordings()
        {
            Texts =
            [
                Record("play", ["--scene", "1", "--frames", "200"], "5\n30\n60\n", p => { p.SetInt("MusicOn", 1); p.SetFloat("exp", 0.5f); }),
                Record("title", ["--frames", "260"], "7\n190\n200\n", p => { p.SetInt("tokens", 40); p.SetInt("ActiveSkin", 3); }),
                Record("over", ["--scene", "1", "--frames", "300", "--seed", "4"], "10\n", _ => { }),
            ];
        }

        public string[] Texts { get; }

        /// <summary>
        /// Fills a store, plays the game on it with the given taps and returns the text of the
        /// recording. The name prefixes each path, which keeps the three runs apart in their common
        /// directory.
        /// </summary>
        string Record(string name, string[] flags, string taps, Action<PlayerPrefs> store)
        {
            var data = _dir.File(name + "-data");
            Directory.CreateDirectory(data);
            // The store is disposed before the game starts on the same data directory.
            using (var prefs = PlayerPrefs.Open(data, Log.Quiet())) store(prefs);
            File.WriteAllText(_dir.File(name + ".taps"), taps);
            var file = _dir.File(name + ".rep");
            var args = new[] { "--headless", "--taps", _dir.File(name + ".taps"), "--data-dir", data, "--cloud-dir", _dir.File(name + "-cloud"), "--record", file };
            int code = Program.Execute([.. args, .. flags], new StringWriter(), new StringWriter());
            // A run that fails stops the fixture here, so no case is built from a recording that
            // was not made.
            Assert.Equal(0, code);
            return File.ReadAllText(file);
        }

        public void Dispose() => _dir.Dispose();
    }

    readonly Recordings _recordings;

    public ReplayFileFuzzTests(Recordings recordings) => _recordings = recordings;

    /// <summary>Store lines a recording may carry: odd values under the game's own keys and odd keys.</summary>
    static Gen<string> StoreLine { get; } = Gen.Frequency(
        (2, Gen.Select(Gen.OneOf("tokens", "level", "ActiveSkin", "BestScore", "xmasTokens", "Grim", "RandomSkin", "isFirstTime"),
            Gen.OneOf("-1", "2147483647", "-2147483648", "35", "99", "0", "1")).Select((k, v) => $"int {v} \"{k}\"")),
        (2, Gen.Select(Gen.OneOf("exp", "ScoreLvlUp", "Volume", "MusicVolume"),
            Gen.OneOf("NaN", "Infinity", "-Infinity", "1E-45", "3.4028235E+38", "-1", "0")).Select((k, v) => $"float {v} \"{k}\"")),
        (1, Gen.Select(Gen.OneOf("int", "float", "long", ""), Mutations.OddPart, Gen.String[0, 12]).Select((t, v, k) => $"{t} {v} {System.Text.Json.JsonSerializer.Serialize(k)}")),
        (1, Gen.OneOf("int 1 \"\\ud800\"", "int 1 null", "float 1 \"\"", "int 1 \"a\\u0000b\"", "int 1 \"k\" extra")));

    /// <summary>A recording with its store lines replaced and the count kept right, so the odd values reach the game.</summary>
    static string WithStore(string text, string[] storeLines)
    {
        var lines = text.Split('\n').ToList();
        // Needs an unbroken recording: without a "prefs " line the index is -1 and the lookup
        // below throws. The slice from 6 skips the word and its space, leaving the count.
        int at = lines.FindIndex(l => l.StartsWith("prefs ", StringComparison.Ordinal));
        int count = int.Parse(lines[at][6..], System.Globalization.CultureInfo.InvariantCulture);
        // Takes out the header and its entries together. With "prefs 2" at index 4, three lines
        // go, 4 to 6, and the new header and lines are inserted at 4.
        lines.RemoveRange(at, count + 1);
        lines.InsertRange(at, storeLines.Prepend($"prefs {storeLines.Length}"));
        return string.Join('\n', lines);
    }

    /// <summary>
    /// The weights add up to 18, so about one case in 18 is an untouched recording and six in 18
    /// have whole lines edited. Splitting at spaces instead edits single fields, and such a part
    /// can run across a line break. The last entry puts random text behind a header with the
    /// current simulation version.
    /// </summary>
    Gen<byte[]> FileBytes => Gen.Frequency(
        (1, Gen.Int[0, _recordings.Texts.Length - 1].Select(i => Encoding.UTF8.GetBytes(_recordings.Texts[i]))),
        (4, Gen.Select(Gen.Int[0, _recordings.Texts.Length - 1], StoreLine.Array[0, 6])
            .Select((i, store) => Encoding.UTF8.GetBytes(WithStore(_recordings.Texts[i], store)))),
        (6, Gen.Select(Gen.Int[0, _recordings.Texts.Length - 1], Mutations.Edits)
            .Select((i, e) => Encoding.UTF8.GetBytes(Mutations.Apply(_recordings.Texts[i], "\n", e)))),
        (3, Gen.Select(Gen.Int[0, _recordings.Texts.Length - 1], Mutations.Edits)
            .Select((i, e) => Encoding.UTF8.GetBytes(Mutations.Apply(_recordings.Texts[i], " ", e)))),
        (2, Gen.Select(Gen.Int[0, _recordings.Texts.Length - 1], Gen.Int[0, int.MaxValue].Array[1, 6], Gen.Byte.Array[6])
            .Select((i, at, bytes) =>
            {
                // GetBytes gives a new array for each case, so the overwriting below leaves the
                // shared text as it was.
                var b = Encoding.UTF8.GetBytes(_recordings.Texts[i]);
                // There are one to six positions but six bytes each time, so bytes[k] stays in
                // range. The remainder brings any position into the file: 1005 in a file of 1000
                // bytes hits byte 5.
                for (int k = 0; k < at.Length; k++) b[at[k] % b.Length] = bytes[k];
                return b;
            })),
        (1, Gen.Byte.Array[0, 400]),
        (1, Gen.String.Select(s => Encoding.UTF8.GetBytes($"orbivane-replay 2\nsimulation {SimulationVersion.Current}\n" + s))));

    /// <summary>
    /// Bytes that are not valid UTF-8 appear as replacement characters, so the text in a failure
    /// message can differ from the file.
    /// </summary>
    static string Shown(byte[] bytes) => Mutations.Show(Encoding.UTF8.GetString(bytes));

    [Fact]
    public void Any_replay_file_is_read_or_refused_with_a_usage_error()
    {
        using var dir = new TempDir();
        Fuzzer.Check("replay file", FileBytes, bytes =>
        {
            var path = dir.File("run.rep");
            File.WriteAllBytes(path, bytes);
            // Only UsageException is caught. Any other exception leaves the lambda and fails the
            // case.
            try
            {
                ReplayFile.Load(path);
            }
            catch (UsageException e)
            {
                AssertOneLine(e.Message, path);
            }
        }, Fuzzer.Cases(1_000), Shown);
    }

    [Fact]
    public void The_command_line_replays_any_file_or_refuses_it_in_one_line_with_exit_code_2()
    {
        using var dir = new TempDir();
        Fuzzer.Check("replay file, command line", FileBytes, bytes =>
        {
            var path = dir.File("run.rep");
            File.WriteAllBytes(path, bytes);
            var stdout = new StringWriter();
            var stderr = new StringWriter();
            int code = Program.Execute(["--headless", "--replay", path, "--frames", "150", "--report", dir.File("report.json")], stdout, stderr);
            // Dropping empty entries removes the piece after the final line break, so a message
            // ending in one still counts as a single line.
            var lines = stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            if (code == 2)
            {
                var line = Assert.Single(lines);
                Assert.StartsWith("orbivane: ", line);
                AssertOneLine(line, path);
            }
            else
            {
                Assert.True(code == 0, $"exit {code}: {stderr}");
                using (System.Text.Json.JsonDocument.Parse(File.ReadAllText(dir.File("report.json")))) { }
            }
        }, Fuzzer.CostlyCases(10), Shown);
    }

    /// <summary>
    /// The limit grows with the path, since a message may quote it: a path of 60 characters allows
    /// 260. An edit can grow a part to about 100,000 characters, so a message quoting such a part
    /// in full fails. U+2028 and U+2029 are named because char.IsControl does not count them.
    /// </summary>
    static void AssertOneLine(string message, string path)
    {
        Assert.True(message.Length <= path.Length + 200, $"a message of {message.Length} characters: {Mutations.Show(message)}");
        Assert.DoesNotContain(message, c => char.IsControl(c) || c is '\u2028' or '\u2029');
    }
}
