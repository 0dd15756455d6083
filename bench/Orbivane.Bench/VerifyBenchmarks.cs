using BenchmarkDotNet.Attributes;
using Orbivane.Verify;

namespace Orbivane.Bench;

/// <summary>
/// One run's verification on one core: its recording unpacked, checked and replayed headless from the
/// load of its scene to its game over, for runs of 1, 5 and 20 minutes. Verifications per second per core
/// are 1 / the mean. The goal: a 5-minute run in 0.25 s or less.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 8)]
public class VerifyBenchmarks
{
    BenchRun _run = null!;

    [Params(1, 5, 20)]
    public int Minutes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _run = BenchRuns.Make(Minutes);
        Console.WriteLine($"// {Minutes}-minute run: {_run.Player}, {_run.Frames} frames, score {_run.Score}, {_run.Recording.Length} bytes");
        var verdict = RunVerifier.Verify(_run.Recording, _run.Score);
        if (!verdict.Accepted) throw new InvalidOperationException($"the benchmark's own run was {verdict}");
    }

    [Benchmark]
    public bool Verify() => RunVerifier.Verify(_run.Recording, _run.Score).Accepted;
}
