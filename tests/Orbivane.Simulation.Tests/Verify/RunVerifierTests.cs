/*
 * Checks RunVerifier from both ends: recordings cut from real multi-run games must be accepted
 * with their own score and frame count, and a recording that makes the replay throw must become a
 * refusal, not an exception.
 */
using Orbivane.Verify;

namespace Orbivane.Simulation.Tests.Verify;

public sealed class RunVerifierTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Each_run_of_a_game_with_restarts_verifies_on_its_own(bool autopilot)
    {
        // With the autopilot on, HonestRuns.Play leaves the flying to the launch, so tapsPerRun
        // and tapEvery matter only for seed 21.
        var runs = HonestRuns.Play(seed: autopilot ? 5UL : 21UL, runs: 3, tapsPerRun: 150, tapEvery: 10, autopilot: autopilot);
        // Guards against a game whose runs all end almost at once, which would verify very little.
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

public sealed class RunVerifierFailureTests
{
    [Fact]
    public void A_recording_that_breaks_the_game_at_its_start_is_refused_and_leaves_no_throwaway_store()
    {
        // Built in memory, past what the file reader would refuse: a time scale below 0.
        var player = "verifier-" + Guid.NewGuid().ToString("N");
        var run = new Replays.Replay(Replays.SimulationVersion.Current, new Replays.ReplaySettings
        {
            Scene = Scenes.BuildOrder.Play, Player = player, TimeScale = -1f,
            Draws = new Replays.RunDraws(new Platform.RngState(1, 2, 3, 4), new Platform.RngState(5, 6, 7, 8)),
        }, []);
        // One frame, with the run's end marked in it, is all the recording holds.
        run.AddFrame(Platform.Time.FrameStep, Platform.Time.FrameStep);
        run.RunEnds.Add(1);

        var verdict = RunVerifier.Verify(run, 0);
        Assert.False(verdict.Accepted);
        Assert.StartsWith("the replay failed: ArgumentOutOfRangeException", verdict.Reason);
        // The throwaway store is marked with the recording's player; none of them is left.
        var left = Directory.GetDirectories(Path.GetTempPath(), "orbivane-replay-*")
            .Where(d => File.Exists(Path.Combine(d, Platform.GamesService.SignedOutMarker)) && File.ReadAllText(Path.Combine(d, Platform.GamesService.SignedOutMarker)).Contains(player));
        // The player name carries a new GUID, so folders left by other replays don't match.
        Assert.Empty(left);
    }
}
