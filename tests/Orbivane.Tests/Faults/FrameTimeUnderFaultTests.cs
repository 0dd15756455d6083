using System.Diagnostics;
using Orbivane.Platform;
using Orbivane.Progress;
using Orbivane.Run;
using Orbivane.Tests.Store;
using Orbivane.Tests.Support;
using Xunit.Abstractions;

namespace Orbivane.Tests.Faults;

/// <summary>
/// The game playing by itself (autopilot, headless, unpaced, in this process) through a fault of the disk: each
/// frame's real time is taken, and after the fault every value the game showed is in the store. A frame
/// that waited on the disk would take as long as the fault; none may take a frame's budget at the 99th percentile.
/// </summary>
public sealed class FrameTimeUnderFaultTests(ITestOutputHelper output)
{
    /// <summary>5 s; 45 s with <see cref="LongFaults"/>.</summary>
    static readonly TimeSpan FaultLasts = TimeSpan.FromSeconds(LongFaults.On ? 45 : 5);
    const double BudgetMs = 1000.0 / 60;

    [SkippableTheory]
    [InlineData("another program holds the write lock")]
    [InlineData("the data dir's disk is full")]
    public void The_frame_never_waits_on_the_disk_and_nothing_is_lost_after_the_fault(string fault)
    {
        using var dir = new TempDir();
        using var disk = fault.Contains("full", StringComparison.Ordinal) ? new SmallDisk(4096) : null;
        Skip.If(disk?.Problem is not null, disk?.Problem);
        var data = disk?.Dir ?? Directory.CreateDirectory(dir.File("data")).FullName;
        var options = new RunOptions
        {
            Headless = true, Autopilot = true, Seed = 5, DataDir = data, CloudDir = dir.File("cloud"), Player = "fay", ServiceLatencyMs = 0,
        };
        var times = new List<double>();
        var clock = new Stopwatch();
        int gameOversDuringFault = 0;
        (int Best, int Tokens, int Level) shown;
        using (var launched = new LaunchedGame(RunPlan.From(options), TextWriter.Null))
        {
            var host = new HeadlessHost(launched.Engine);
            var hooks = launched.Session.Hooks;
            host.Run(600, hooks); // warm
            Assert.True(launched.Prefs.Flush(TimeSpan.FromSeconds(20)));

            SqliteHold? hold = fault.Contains("lock", StringComparison.Ordinal) ? new SqliteHold(launched.Prefs.Path) : null;
            if (disk is not null) disk.Fill();
            int runsBefore = CountGameOvers(launched);
            clock.Start();
            // At least the fault's time and two game overs (the writes that matter) within it.
            while ((clock.Elapsed < FaultLasts || CountGameOvers(launched) - runsBefore < 2) && clock.Elapsed < FaultLasts * 12)
            {
                long start = Stopwatch.GetTimestamp();
                host.Run(1, hooks);
                times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
            gameOversDuringFault = CountGameOvers(launched) - runsBefore;
            hold?.Dispose();
            disk?.Free();

            Assert.True(launched.Prefs.Flush(TimeSpan.FromSeconds(30)), "the store did not catch up after the fault");
            var p = launched.Prefs;
            shown = (StoredRecord.BestScore.Get(p, StoredRecord.Defaults.BestScore), StoredRecord.Tokens.Get(p, StoredRecord.Defaults.Tokens),
                StoredRecord.Level.Get(p, StoredRecord.Defaults.Level));
        }

        using var reopened = PlayerPrefs.Open(data, Log.Quiet());
        var held = (StoredRecord.BestScore.Get(reopened, StoredRecord.Defaults.BestScore), StoredRecord.Tokens.Get(reopened, StoredRecord.Defaults.Tokens),
            StoredRecord.Level.Get(reopened, StoredRecord.Defaults.Level));
        times.Sort();
        double p99 = times[(int)(times.Count * 0.99)], max = times[^1];
        output.WriteLine($"{fault}: {times.Count} frames in {clock.Elapsed.TotalSeconds:F1} s, {gameOversDuringFault} game overs, frame time p50 {times[times.Count / 2]:F3} ms, p99 {p99:F3} ms, max {max:F1} ms; shown {shown}, on disk {held}");
        Assert.True(gameOversDuringFault >= 1, "no game over during the fault");
        Assert.Equal(shown, held);
        Assert.True(p99 < BudgetMs, $"p99 frame time {p99:F1} ms during the fault");
        // One frame that waited out the fault is too few to move the 99th percentile, but not the longest.
        Assert.True(max < FaultLasts.TotalMilliseconds / 2, $"a frame took {max:F0} ms: it waited on the disk");
    }

    static int CountGameOvers(LaunchedGame launched) => launched.Session.Runs;
}
