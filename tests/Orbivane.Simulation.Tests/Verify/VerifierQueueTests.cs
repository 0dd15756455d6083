/*
 * Submits one honest recording many times to a VerifierQueue, to check that parallel verdicts stay
 * apart, that a full queue answers null, and that disposing it completes the tasks it took.
 */
using Orbivane.Verify;

namespace Orbivane.Simulation.Tests.Verify;

public sealed class VerifierQueueTests(GoldenRun golden) : IClassFixture<GoldenRun>
{
    [Fact]
    public async Task Workers_verify_runs_side_by_side_each_to_its_own_verdict()
    {
        var honest = RunRecording.Encode(golden.Recording);
        using var queue = new VerifierQueue(workers: 3, capacity: 8);
        // Even submissions claim the true score and odd ones a point more, so 0, 2 and 4 are
        // accepted. Six fit the capacity of 8, so none comes back null.
        var verdicts = await Task.WhenAll(Enumerable.Range(0, 6).Select(i => queue.TrySubmit(honest, golden.Score + (i % 2))!));
        for (int i = 0; i < verdicts.Length; i++)
            Assert.True(verdicts[i].Accepted == (i % 2 == 0), $"{i}: {verdicts[i]}");
        Assert.Single(verdicts.Where(v => v.Accepted).Select(v => v.Hash).Distinct());
    }

    [Fact]
    public void A_full_queue_turns_a_submission_away_at_once_and_closing_finishes_those_taken()
    {
        var honest = RunRecording.Encode(golden.Recording);
        var taken = new List<Task<Verdict>>();
        int turnedAway = 0;
        using (var queue = new VerifierQueue(workers: 1, capacity: 2))
        {
            // A replay takes far longer than these submissions: at most one is being played and two wait.
            for (int i = 0; i < 10; i++)
            {
                if (queue.TrySubmit(honest, golden.Score) is { } verdict) taken.Add(verdict);
                else turnedAway++;
            }
            // Two are taken if the worker hasn't picked one up before the loop ends, three if it
            // has.
            Assert.InRange(taken.Count, 2, 3);
            Assert.Equal(10 - taken.Count, turnedAway);
        }
        // Dispose has returned by now, so reading Result doesn't block.
        Assert.All(taken, t => Assert.True(t.IsCompletedSuccessfully && t.Result.Accepted, t.Result.ToString()));
        var closed = new VerifierQueue(workers: 1, capacity: 1);
        closed.Dispose();
        Assert.Null(closed.TrySubmit(honest, golden.Score));
    }
}
