/*
 * Plays a run through HeadlessLaunch while recording it, then launches again from the recording
 * and compares the outputs of both launches. Parse turns each case's command-line words into
 * RunOptions, and Launch runs them and checks the exit code. The recording launch has to come
 * first, because it writes the run.replay that the second one reads. Reports are compared through
 * RunFigures, traces byte for byte.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Orbivane.Run;

namespace Orbivane.Simulation.Tests;

/// <summary>
/// A run recorded and played back with the simulation library alone, as a server verifying a run would:
/// the replay ends with the recorded run's report and trace.
/// </summary>
public sealed class HeadlessReplayTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so each has its own folder and Dispose removes
    /// it.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("orbivane-simulation-").FullName;

    /// <summary>
    /// Inside this class the name File means this method, which is why the framework's type is
    /// written as System.IO.File.
    /// </summary>
    string File(string name) => Path.Combine(_dir, name);

    public static TheoryData<string, string[]> Runs => new()
    {
        // Taps for a while, then none: the rocket falls out and the run ends in a game over.
        { "taps until a game over", ["--seed", "3", "--frames", "3000", "--taps", "taps.txt"] },
        { "the autopilot climbing", ["--seed", "11", "--frames", "2400", "--autopilot"] },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_recorded_run_replays_headless_to_the_recorded_report(string name, string[] run)
    {
        // Lines run from 200 (i = 0) to 2000 (i = 60) in steps of 30, well short of that case's
        // 3000 frames. The autopilot case doesn't name this file.
        System.IO.File.WriteAllLines(File("taps.txt"), Enumerable.Range(0, 61).Select(i => (200 + 30 * i).ToString()));
        var options = Parse(run) with
        {
            DataDir = File("data"),
            CloudDir = File("cloud"),
            RecordFile = File("run.replay"),
            ReportFile = File("recorded.json"),
            TraceFile = File("recorded.csv"),
        };
        Assert.Equal(0, Launch(options));
        // No seed, taps or autopilot is passed here, so the run has to come out of the recording.
        Assert.Equal(0, Launch(new RunOptions { ReplayFile = File("run.replay"), ReportFile = File("replayed.json"), TraceFile = File("replayed.csv") }));

        Assert.Equal(RunFigures(File("recorded.json")), RunFigures(File("replayed.json")));
        Assert.True(System.IO.File.ReadAllBytes(File("recorded.csv")).AsSpan().SequenceEqual(System.IO.File.ReadAllBytes(File("replayed.csv"))), $"{name}: the replay's trace differs from the recorded run's");
        if (name.Contains("game over")) Assert.True(JsonNode.Parse(System.IO.File.ReadAllText(File("replayed.json")))!["gameOver"]!.GetValue<bool>(), "the run should end in a game over");
    }

    static RunOptions Parse(string[] run)
    {
        var o = new RunOptions();
        for (int i = 0; i < run.Length; i++)
        {
            // Options with a value read it with ++i, so the loop doesn't take the value for an
            // option.
            o = run[i] switch
            {
                "--seed" => o with { Seed = ulong.Parse(run[++i]) },
                "--frames" => o with { Frames = long.Parse(run[++i]) },
                "--taps" => o with { TapsFile = run[++i] },
                "--autopilot" => o with { Autopilot = true },
                _ => throw new ArgumentException(run[i]),
            };
        }
        return o;
    }

    int Launch(RunOptions options)
    {
        // The static case data can't know the instance's folder, so the bare file name gets its
        // path here.
        if (options.TapsFile is { } taps) options = options with { TapsFile = File(taps) };
        var stderr = new StringWriter();
        int code = HeadlessLaunch.Run(options, TextWriter.Null, stderr);
        Assert.True(code == 0, $"exit {code}: {stderr}");
        return code;
    }

    /// <summary>A report without the figures of the process rather than of the run (heap, collections, allocations).</summary>
    static string RunFigures(string reportPath)
    {
        var node = JsonNode.Parse(System.IO.File.ReadAllText(reportPath))!.AsObject();
        // Remove does nothing for a key that is absent, so a report without one of these still
        // compares.
        foreach (var key in new[] { "heapBytes", "gen2Collections", "steadyAllocatedBytes" }) node.Remove(key);
        return node.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    public void Dispose()
    {
        // A folder that can't be deleted because of an IOException doesn't fail the test.
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }
}
