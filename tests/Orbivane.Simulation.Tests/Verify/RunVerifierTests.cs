using Orbivane.Verify;

namespace Orbivane.Simulation.Tests.Verify;

public sealed class RunVerifierTests
{
    [Fact]
    public void Each_run_of_a_game_with_restarts_verifies_on_its_own()
    {
        var runs = HonestRuns.Play(seed: 5, runs: 3, autopilot: true);
        Console.WriteLine(string.Join(", ", runs.Select(r => $"{r.Score} in {r.Recording.Frames} frames, {r.Compressed.Length} bytes")));
        foreach (var run in runs)
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            var verdict = RunVerifier.Verify(run.Compressed, run.Score);
            Console.WriteLine($"{clock.Elapsed.TotalMilliseconds} ms");
            Assert.True(verdict.Accepted, verdict.ToString());
            Assert.Equal(run.Score, verdict.Score);
        }
    }
}
