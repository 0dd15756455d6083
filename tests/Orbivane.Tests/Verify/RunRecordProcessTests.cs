using System.Diagnostics;
using System.Globalization;
using Orbivane.Replays;
using Orbivane.Tests.Support;
using Orbivane.Verify;

namespace Orbivane.Tests.Verify;

/// <summary>
/// The built game as a child process writes each run's own recording at its game over (--record-runs);
/// this process, as a verifier on the same machine would, accepts the honest ones and refuses a claim
/// they don't reach.
/// </summary>
public sealed class RunRecordProcessTests
{
    static async Task RunGame(TempDir home, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "orbivane.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["XDG_DATA_HOME"] = home.File("share");
        start.Environment["HOME"] = home.Path;
        using var child = Process.Start(start)!;
        try
        {
            var stdout = child.StandardOutput.ReadToEndAsync();
            var stderr = child.StandardError.ReadToEndAsync();
            using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(120));
            await child.WaitForExitAsync(cancel.Token);
            Assert.True(child.ExitCode == 0, await stderr);
            Assert.Contains("Run 1 recorded: score ", await stdout);
        }
        finally
        {
            if (!child.HasExited) child.Kill(entireProcessTree: true);
        }
    }

    [Fact]
    public async Task Each_run_recorded_by_another_process_verifies_here_and_a_higher_claim_does_not()
    {
        using var home = new TempDir();
        // Taps while the nose is up, then none: the rocket climbs a while and falls to a game over.
        File.WriteAllLines(home.File("taps.txt"), Enumerable.Range(0, 120).Select(i => (200 + 17 * i).ToString(CultureInfo.InvariantCulture)));
        await RunGame(home, "--headless", "--seed", "7", "--frames", "6000", "--taps", home.File("taps.txt"), "--data-dir", home.File("data"),
            "--cloud-dir", home.File("cloud"), "--record-runs", home.File("runs"));

        var file = Assert.Single(Directory.GetFiles(home.File("runs")));
        var name = Path.GetFileName(file);
        Assert.Matches(@"^run-0001-score--?\d+\.orbirun$", name);
        int score = int.Parse(name["run-0001-score-".Length..^RunRecording.Extension.Length], CultureInfo.InvariantCulture);
        var recording = File.ReadAllBytes(file);

        var verdict = RunVerifier.Verify(recording, score);
        Assert.True(verdict.Accepted, verdict.ToString());
        Assert.Equal(score, verdict.Score);
        var higher = RunVerifier.Verify(recording, score + 1);
        Assert.False(higher.Accepted);
        Assert.Equal($"the replay ends with a score of {score}, not the claimed {score + 1}", higher.Reason);

        // The same file is a replay too: it plays headless from its own first frame to its game over.
        var decoded = ReplayFile.Load(file);
        Assert.Equal(SimulationVersion.Current, decoded.Simulation);
        Assert.NotNull(decoded.Settings.Draws);
        Assert.Equal(decoded.Frames, decoded.RunEnds[0]);
        var (code, _, stderr) = Replays.ReplayRun.Cli("--headless", "--replay", file, "--report", home.File("replayed.json"));
        Assert.True(code == 0, stderr);
        var report = System.Text.Json.JsonDocument.Parse(File.ReadAllText(home.File("replayed.json"))).RootElement;
        Assert.Equal(score, report.GetProperty("score").GetInt32());
        Assert.Equal(decoded.Frames, report.GetProperty("gameOverFrame").GetInt64());

        // A damaged one is refused in one line naming the file.
        var damaged = home.File("damaged" + RunRecording.Extension);
        File.WriteAllBytes(damaged, recording[..(recording.Length / 2)]);
        var (badCode, _, badErr) = Replays.ReplayRun.Cli("--headless", "--replay", damaged);
        Assert.Equal(2, badCode);
        Assert.StartsWith($"orbivane: replay file '{damaged}'", Assert.Single(badErr.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }
}
