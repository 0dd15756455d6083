using System.IO.Compression;
using System.Text;
using CsCheck;
using Orbivane.Replays;
using Orbivane.Tests.Support;
using Orbivane.Verify;

namespace Orbivane.Tests.Fuzz;

/// <summary>
/// Runs' recordings as a board receives them: honest ones broken line by line and character by character,
/// re-compressed, with any claimed score, and random bytes. The verifier answers every one with a verdict
/// (a refusal in one line with its reason), never an exception, and accepts only the score the replay reaches.
/// </summary>
public sealed class RunVerifierFuzzTests : IClassFixture<RunVerifierFuzzTests.Runs>
{
    /// <summary>Two short runs of the built game's own, each to its game over.</summary>
    public sealed class Runs : IDisposable
    {
        readonly TempDir _dir = new();

        public Runs()
        {
            File.WriteAllText(_dir.File("taps"), string.Join('\n', Enumerable.Range(0, 12).Select(i => 10 + 23 * i)));
            int code = Program.Execute(["--headless", "--scene", "1", "--frames", "900", "--seed", "4", "--taps", _dir.File("taps"), "--data-dir", _dir.File("data"),
                "--cloud-dir", _dir.File("cloud"), "--record-runs", _dir.File("runs")], new StringWriter(), new StringWriter());
            Assert.Equal(0, code);
            var file = Assert.Single(Directory.GetFiles(_dir.File("runs")));
            Score = int.Parse(Path.GetFileNameWithoutExtension(file).Split("-score-")[1]);
            Text = ReplayFile.ToText(RunRecording.Decode(File.ReadAllBytes(file), VerifyLimits.Default.MaxBytes, VerifyLimits.Default.MaxTextBytes));
        }

        public string Text { get; }
        public int Score { get; }

        public void Dispose() => _dir.Dispose();
    }

    readonly Runs _runs;

    public RunVerifierFuzzTests(Runs runs) => _runs = runs;

    static byte[] Pack(byte[] text)
    {
        using var output = new MemoryStream();
        using (var brotli = new BrotliStream(output, CompressionLevel.Fastest, leaveOpen: true)) brotli.Write(text);
        return output.ToArray();
    }

    Gen<(byte[] Recording, int Claim)> Submissions => Gen.Select(
        Gen.Frequency(
            (1, Gen.Const(0).Select(_ => Pack(Encoding.UTF8.GetBytes(_runs.Text)))),
            (6, Mutations.Edits.Select(e => Pack(Encoding.UTF8.GetBytes(Mutations.Apply(_runs.Text, "\n", e))))),
            (3, Mutations.Edits.Select(e => Pack(Encoding.UTF8.GetBytes(Mutations.Apply(_runs.Text, " ", e))))),
            (1, Gen.Byte.Array[0, 300]),
            (1, Gen.Byte.Array[0, 300].Select(Pack))),
        Gen.Frequency((3, Gen.Const(_runs.Score)), (1, Gen.Int[-5, 500])));

    [Fact]
    public void Any_submission_gets_a_verdict_and_only_the_replayed_score_is_accepted()
    {
        Fuzzer.Check("run verifier", Submissions, s =>
        {
            var verdict = RunVerifier.Verify(s.Recording, s.Claim);
            if (verdict.Accepted)
            {
                Assert.Equal(s.Claim, verdict.Score);
                Assert.Null(verdict.Reason);
            }
            else
            {
                Assert.False(string.IsNullOrWhiteSpace(verdict.Reason));
                Assert.DoesNotContain('\n', verdict.Reason);
                Assert.True(verdict.Reason!.Length < 400, verdict.Reason);
                Assert.False(verdict.Unverified, verdict.Reason);
            }
        }, Fuzzer.CostlyCases(40), s => $"{s.Recording.Length} bytes, claim {s.Claim}");
    }
}
