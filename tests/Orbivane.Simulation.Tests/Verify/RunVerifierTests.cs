using Orbivane.Verify;

namespace Orbivane.Simulation.Tests.Verify;

public sealed class RunVerifierTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Each_run_of_a_game_with_restarts_verifies_on_its_own(bool autopilot)
    {
        var runs = HonestRuns.Play(seed: autopilot ? 5UL : 21UL, runs: 3, tapsPerRun: 150, tapEvery: 10, autopilot: autopilot);
        Assert.Contains(runs, r => r.Score > 10);
        foreach (var run in runs)
        {
            var verdict = RunVerifier.Verify(run.Compressed, run.Score);
            Assert.True(verdict.Accepted, verdict.ToString());
            Assert.Equal(run.Score, verdict.Score);
            Assert.Equal(run.Recording.Frames, verdict.Frames);
        }
    }
}
