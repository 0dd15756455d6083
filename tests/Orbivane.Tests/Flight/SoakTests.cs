using System.Text.RegularExpressions;
using Orbivane.Run;
using Orbivane.Tests.Support;
using Orbivane.Tests.Window;
using Orbivane.Diagnostics;

namespace Orbivane.Tests.Flight;

/// <summary>
/// A short soak in its own process (the heap it measures must be the game's alone, not the test run's):
/// many runs with restarts, after which the scene objects and the heap after each restart stay put and
/// no gen-2 collection happened with a rocket in flight.
/// </summary>
public sealed partial class SoakTests
{
    [Fact]
    public void A_short_soak_restarts_many_times_with_flat_objects_and_heap_and_no_gen2_collection_in_flight()
    {
        using var dir = new TempDir();
        // Started as the game is, with tiered compilation.
        var run = WindowTestEnvironment.RunGame(
            ["--soak", "100000", "--seed", "3", "--data-dir", dir.File("data"), "--cloud-dir", dir.File("cloud"), "--service-latency", "0"],
            new Dictionary<string, string>(), TimeSpan.FromSeconds(60));
        Assert.True(run.ExitCode == 0, run.ToString());
        var output = run.Stdout;

        var checkpoint = Checkpoint().Match(output);
        Assert.True(checkpoint.Success, output);
        int restarts = int.Parse(checkpoint.Groups["restarts"].Value);
        Assert.True(restarts >= 5, $"only {restarts} restarts in 100,000 frames");
        Assert.Equal("0", checkpoint.Groups["inFlight"].Value);

        var objects = Objects().Match(output);
        Assert.True(objects.Success, output);
        Assert.Equal(objects.Groups["min"].Value, objects.Groups["max"].Value);

        var heap = Heap().Match(output);
        Assert.True(heap.Success, output);
        long baseline = long.Parse(heap.Groups["baseline"].Value), last = long.Parse(heap.Groups["last"].Value);
        Assert.True(last <= baseline + SoakRun.HeapTolerance, $"the heap grew from {baseline} to {last} bytes");

        // Every run ends in a frame of its own, which is not counted as flight.
        var summary = Summary().Match(output);
        var ended = EndedRuns().Match(output);
        Assert.True(summary.Success && ended.Success, output);
        Assert.Equal(summary.Groups["runs"].Value, ended.Groups["frames"].Value);

        // Groups, bodies and pops are made with the scene, and the world's room with it: flight makes nothing,
        // not even what the runtime makes once per process (this soak is a process of its own).
        Assert.Contains("soak: flight frames that allocated: 0 (largest 0 bytes)", output);

        Assert.Contains("soak: gen-2 in flight at frames: none", output);
        Assert.Contains("soak: verdict: flat, no gen-2 collection in flight", output);
    }

    [Theory]
    // Seed 1 once boxed the rocket in under an obstacle at frame ~61,900 and hovered there for good.
    [InlineData("200000", "1", 0, "soak: verdict: flat, no gen-2 collection in flight, a game over in the last 100000 frames")]
    // Too short for any run to end: nothing restarted, so the soak tested no restart.
    [InlineData("3000", "3", SoakRun.FailedExitCode, "soak: verdict: FAILED: no game over in the last 3000 frames")]
    public void A_soak_passes_only_when_a_run_ended_in_its_last_100000_frames(string frames, string seed, int exitCode, string verdict)
    {
        using var dir = new TempDir();
        var run = WindowTestEnvironment.RunGame(
            ["--soak", frames, "--seed", seed, "--data-dir", dir.File("data"), "--cloud-dir", dir.File("cloud"), "--service-latency", "0"],
            new Dictionary<string, string>(), TimeSpan.FromSeconds(60));
        Assert.True(run.ExitCode == exitCode, run.ToString());
        Assert.Contains(verdict, run.Stdout);
    }

    [Theory]
    [InlineData(new[] { "--soak", "0" }, "--soak must be 1 or more frames")]
    [InlineData(new[] { "--soak", "100", "--frames", "100" }, "leave out --frames")]
    [InlineData(new[] { "--soak", "100", "--taps", "taps.txt" }, "--taps and --autopilot")]
    public void Soak_flags_that_contradict_each_other_are_refused(string[] args, string message)
    {
        var stderr = new StringWriter();
        Assert.Equal(2, Program.Execute(args, new StringWriter(), stderr));
        Assert.Contains(message, stderr.ToString());
    }

    [GeneratedRegex(@"soak: frame 100000: objects \d+ \(after the last restart \d+\), heap after the last restart \d+ B, kept for reuse \d+ copies and \d+ bodies, restarts (?<restarts>\d+), collections gen0 \d+ gen1 \d+ gen2 \d+ \(in flight (?<inFlight>\d+), at loads \d+, elsewhere \d+\)")]
    private static partial Regex Checkpoint();

    [GeneratedRegex(@"soak: \d+ frames, (?<runs>\d+) game overs")]
    private static partial Regex Summary();

    [GeneratedRegex(@"soak: allocated in the frames that ended a run: \d+ B over (?<frames>\d+) frames")]
    private static partial Regex EndedRuns();

    [GeneratedRegex(@"soak: objects after restarts: first \d+, last \d+, min (?<min>\d+), max (?<max>\d+)")]
    private static partial Regex Objects();

    [GeneratedRegex(@"soak: heap after restarts: first \d+ B, last \d+ B, min \d+ B, max \d+ B; lowest of restarts \d+-\d+ (?<baseline>\d+) B, lowest of the last \d+ (?<last>\d+) B")]
    private static partial Regex Heap();
}
