using System.Threading.Channels;

namespace Orbivane.Verify;

/// <summary>
/// A bounded pool for verifying runs: a fixed number of workers, each replaying one run at a time on a
/// thread of its own, take submissions from a queue of bounded length. A submission finds the queue full
/// and is turned away at once (<see cref="TrySubmit"/> returns null) rather than piling up work without
/// end; each accepted one gets its verdict through its task.
/// </summary>
public sealed class VerifierQueue : IDisposable
{
    readonly Channel<Job> _jobs;
    readonly Task[] _workers;
    readonly VerifyLimits _limits;
    int _waiting;

    sealed record Job(byte[] Recording, int ClaimedScore, IReadOnlyList<Replays.StoredValue>? Known, Func<string, bool>? SubmittedBefore, TaskCompletionSource<Verdict> Done);

    /// <param name="workers">Runs replayed at once (the cores given to verifying).</param>
    /// <param name="capacity">Submissions that may wait for a worker.</param>
    public VerifierQueue(int workers, int capacity, VerifyLimits? limits = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(workers, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        _limits = limits ?? VerifyLimits.Default;
        _jobs = Channel.CreateBounded<Job>(new BoundedChannelOptions(capacity) { SingleReader = false, SingleWriter = false, FullMode = BoundedChannelFullMode.Wait });
        _workers = new Task[workers];
        for (int i = 0; i < workers; i++) _workers[i] = Task.Factory.StartNew(Work, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    public int Workers => _workers.Length;

    /// <summary>Submissions waiting or being replayed.</summary>
    public int Waiting => Volatile.Read(ref _waiting);

    /// <summary>Queues a run for verification; null when the queue is full or closed.</summary>
    /// <param name="known">The store values the caller knows the player's record holds (see <see cref="RunVerifier"/>).</param>
    /// <param name="submittedBefore">Whether a run of this hash was taken before (called on a worker's thread).</param>
    public Task<Verdict>? TrySubmit(byte[] recording, int claimedScore, IReadOnlyList<Replays.StoredValue>? known = null, Func<string, bool>? submittedBefore = null)
    {
        var done = new TaskCompletionSource<Verdict>(TaskCreationOptions.RunContinuationsAsynchronously);
        Interlocked.Increment(ref _waiting);
        if (_jobs.Writer.TryWrite(new Job(recording, claimedScore, known, submittedBefore, done))) return done.Task;
        Interlocked.Decrement(ref _waiting);
        return null;
    }

    void Work()
    {
        var reader = _jobs.Reader;
        while (reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
        {
            while (reader.TryRead(out var job))
            {
                try
                {
                    job.Done.SetResult(RunVerifier.Verify(job.Recording, job.ClaimedScore, job.Known, _limits, job.SubmittedBefore));
                }
                catch (Exception e)
                {
                    job.Done.SetResult(Verdict.Refused($"the verifier failed: {e.Message}") with { Unverified = true });
                }
                finally
                {
                    Interlocked.Decrement(ref _waiting);
                }
            }
        }
    }

    /// <summary>Takes no more submissions, lets the workers finish those queued, and waits for them.</summary>
    public void Dispose()
    {
        _jobs.Writer.TryComplete();
        Task.WaitAll(_workers);
    }
}
