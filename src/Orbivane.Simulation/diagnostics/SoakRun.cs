using System.Diagnostics;
using Orbivane.Platform;
using Orbivane.Run;

namespace Orbivane.Diagnostics;

/// <summary>
/// A long headless autopilot run (--soak): many runs with their restarts, watched by a
/// <see cref="SoakMonitor"/>, with a line of figures every 100,000 frames and a summary at the end.
/// It passes when the objects and the heap after the restarts stay flat (the heap from halfway on), no gen-2 collection
/// happened with a rocket in flight, and a run ended within the last 100,000 frames.
/// </summary>
public static class SoakRun
{
    /// <summary>The heap after the late restarts may stand this far above where it stood halfway through.</summary>
    public const long HeapTolerance = 64 * 1024;
    /// <summary>Restarts that warm up (first-use caches, the log's kept lines filling) before the heap is expected to stay put.</summary>
    public const int WarmupRestarts = 3;
    /// <summary>
    /// The heap is compared as the lowest of this many restarts, early against late: what is alive at one
    /// restart and gone at the next (a save on its way to the cloud) is not growth.
    /// </summary>
    public const int HeapWindow = 5;
    /// <summary>Log lines a soak keeps in memory (all of them still go to the console and the file).</summary>
    public const int KeptLogLines = 64;
    /// <summary>
    /// A soak fails when no game over happened in its last this many frames (or in all of a shorter soak):
    /// a run that never ends tests no restarts.
    /// </summary>
    public const long GameOverWithin = 100_000;
    /// <summary>The exit code of a soak that found the heap or the objects growing, or a gen-2 collection in flight.</summary>
    public const int FailedExitCode = 3;

    /// <summary>Runs <paramref name="frames"/> frames; true when the soak passes.</summary>
    public static bool Run(Engine engine, Game game, RunSession session, long frames, TextWriter output)
    {
        var monitor = new SoakMonitor(engine, game, output);
        var hooks = new FrameHooks(
            BeforeFrame: f =>
            {
                session.BeforeFrame(f);
                monitor.BeforeFrame();
            },
            AfterFrame: f =>
            {
                monitor.AfterFrame(f);
                session.AfterFrame(f);
            });
        var clock = Stopwatch.StartNew();
        new HeadlessHost(engine).Run(frames, hooks);
        clock.Stop();
        return Summarise(monitor, frames, session.Runs, clock.Elapsed, output);
    }

    static bool Summarise(SoakMonitor m, long frames, int runs, TimeSpan elapsed, TextWriter output)
    {
        var restarts = m.Restarts;
        output.WriteLine($"soak: {frames} frames, {runs} game overs, {restarts.Count} restarts in {elapsed.TotalSeconds:F1} s ({frames / Math.Max(elapsed.TotalSeconds, 1e-9):F0} frames/s)");

        bool objectsFlat = true, heapFlat = true;
        if (restarts.Count > 0)
        {
            int minObjects = int.MaxValue, maxObjects = 0;
            long minHeap = long.MaxValue, maxHeap = 0;
            foreach (var r in restarts)
            {
                minObjects = Math.Min(minObjects, r.Objects);
                maxObjects = Math.Max(maxObjects, r.Objects);
                minHeap = Math.Min(minHeap, r.HeapBytes);
                maxHeap = Math.Max(maxHeap, r.HeapBytes);
            }
            var last = restarts[^1];
            // The copies and bodies a scene keeps for reuse stay for the next scene and grow to the most a climb
            // has needed at once, which the rarer, higher climbs raise late in a soak, while a leak grows with
            // every run: the late heap is compared with the heap halfway through (after the warm-up).
            int early = Math.Min(Math.Max(WarmupRestarts, restarts.Count / 2), restarts.Count - 1);
            long earlyHeap = LowestHeap(restarts, early, HeapWindow);
            long lateHeap = LowestHeap(restarts, Math.Max(early, restarts.Count - HeapWindow), HeapWindow);
            objectsFlat = minObjects == maxObjects;
            heapFlat = lateHeap <= earlyHeap + HeapTolerance;
            output.WriteLine($"soak: objects after restarts: first {restarts[0].Objects}, last {last.Objects}, min {minObjects}, max {maxObjects}");
            output.WriteLine($"soak: kept for reuse after restarts: copies first {restarts[0].KeptCopies}, halfway {restarts[early].KeptCopies}, last {last.KeptCopies}; bodies first {restarts[0].KeptBodies}, halfway {restarts[early].KeptBodies}, last {last.KeptBodies}");
            output.WriteLine($"soak: heap after restarts: first {restarts[0].HeapBytes} B, last {last.HeapBytes} B, min {minHeap} B, max {maxHeap} B; lowest of restarts {early + 1}-{Math.Min(early + HeapWindow, restarts.Count)} {earlyHeap} B, lowest of the last {Math.Min(HeapWindow, restarts.Count - early)} {lateHeap} B");
        }
        else
        {
            output.WriteLine("soak: no restart happened: objects and heap after restarts not measured");
        }

        output.WriteLine($"soak: collections: gen0 {m.Gen0}, gen1 {m.Gen1}, gen2 {m.Gen2} (in flight {m.Gen2InFlight.Count}, at loads {m.Gen2AtLoads.Count}, elsewhere {m.Gen2Elsewhere.Count})");
        output.WriteLine($"soak: gen-2 in flight at frames: {Frames(m.Gen2InFlight)}");
        output.WriteLine($"soak: gen-2 at loads at frames: {Frames(m.Gen2AtLoads)}");
        output.WriteLine($"soak: gen-2 elsewhere at frames: {Frames(m.Gen2Elsewhere)}");
        output.WriteLine($"soak: allocated in flight: {m.FlightAllocatedBytes} B over {m.FlightFrames} frames ({m.FlightFramesAllocating} frames allocating, largest {m.LargestFlightFrameBytes} B at frame {m.LargestFlightFrame})");
        output.WriteLine($"soak: flight frames that allocated: {m.FlightFramesAllocating} (largest {m.LargestFlightFrameBytes} bytes)");
        output.WriteLine($"soak: allocated in the frames that ended a run: {m.GameOverAllocatedBytes} B over {m.GameOverFrames} frames ({m.GameOverFramesAllocating} frames allocating, largest {m.LargestGameOverFrameBytes} B)");
        output.WriteLine($"soak: allocated at loads: {m.LoadAllocatedBytes} B over {m.Loads} loads; elsewhere {m.OtherAllocatedBytes} B");

        long window = Math.Min(frames, GameOverWithin);
        bool endsRuns = m.LastGameOverFrame is { } lastOver && lastOver > frames - window;
        output.WriteLine(m.LastGameOverFrame is { } latest
            ? $"soak: last game over at frame {latest}, {frames - latest} frames before the end"
            : "soak: no game over happened");
        bool pass = objectsFlat && heapFlat && m.Gen2InFlight.Count == 0 && endsRuns;
        var problems = new List<string>();
        if (!objectsFlat) problems.Add("the objects after restarts changed");
        if (!heapFlat) problems.Add("the heap after restarts grew");
        if (m.Gen2InFlight.Count > 0) problems.Add("gen-2 collections happened in flight");
        if (!endsRuns) problems.Add($"no game over in the last {window} frames");
        output.WriteLine(pass ? $"soak: verdict: flat, no gen-2 collection in flight, a game over in the last {window} frames" : $"soak: verdict: FAILED: {string.Join("; ", problems)}");
        return pass;
    }

    static long LowestHeap(List<SoakMonitor.Restart> restarts, int from, int count)
    {
        long lowest = long.MaxValue;
        for (int i = from; i < Math.Min(restarts.Count, from + count); i++) lowest = Math.Min(lowest, restarts[i].HeapBytes);
        return lowest;
    }

    static string Frames(List<long> frames) => frames.Count == 0 ? "none" : string.Join(", ", frames);
}
