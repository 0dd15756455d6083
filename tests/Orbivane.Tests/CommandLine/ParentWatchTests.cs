using System.Diagnostics;
using Orbivane.Run;
using Orbivane.Tests.Support;

namespace Orbivane.Tests.CommandLine;

/// <summary>The test mode's tie between the built game and the process that started it.</summary>
public sealed class ParentWatchTests
{
    [Fact]
    public void A_game_tied_to_its_parent_ends_itself_once_the_parent_is_killed()
    {
        using var dir = new TempDir();
        // A stand-in for a test host: a shell that starts the game tied to itself, says the game's id, and waits.
        var start = new ProcessStartInfo("/bin/sh")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add($"""
            {ParentWatch.Variable}=$$ dotnet "$1" --headless --autopilot --frames 10000000 --data-dir "$2" --cloud-dir "$3" >/dev/null 2>&1 &
            echo $!
            wait
            """);
        foreach (var a in new[] { "stand-in-host", ChildProcess.GameDll, dir.File("data"), dir.File("cloud") }) start.ArgumentList.Add(a);
        using var host = ChildProcess.Start(start);
        int game = int.Parse(host.StandardOutput.ReadLine()!);
        try
        {
            var clock = Stopwatch.StartNew();
            while (!File.Exists(dir.File(Path.Combine("data", "orbivane.log"))) && clock.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(20);
            Assert.True(IsRunning(game), "the game did not start, or ended by itself");

            host.Kill(); // SIGKILL to the stand-in alone: nothing of it gets to stop the game
            host.WaitForExit();
            clock.Restart();
            while (IsRunning(game) && clock.Elapsed < TimeSpan.FromSeconds(20)) Thread.Sleep(20);
            Assert.False(IsRunning(game), "the game outlived its parent by 20 s");
            // It stopped on its own SIGTERM, long before its million frames (half a minute of autopilot at full speed).
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"the game took {clock.Elapsed.TotalSeconds:F1} s to end");
        }
        finally
        {
            if (IsRunning(game)) Process.GetProcessById(game).Kill();
        }
    }

    [Theory]
    [InlineData("host", "'host' is no process id")]
    [InlineData("1", "'1' is no process id")]
    [InlineData("another", "names process {0}, which did not start the game")]
    public async Task A_parent_that_is_no_process_id_or_not_the_parent_is_refused_in_one_line_and_the_game_runs(string value, string problem)
    {
        using var dir = new TempDir();
        // A process that runs but is not the game's parent.
        using var other = value == "another" ? ChildProcess.Start(new ProcessStartInfo("sleep", "60") { UseShellExecute = false }) : null;
        if (other is not null) value = other.Id.ToString();
        var start = ChildProcess.Game("--headless", "--frames", "2", "--data-dir", dir.File("data"), "--cloud-dir", dir.File("cloud"));
        start.Environment[ParentWatch.Variable] = value;
        using var child = ChildProcess.Start(start);
        var stderr = child.StandardError.ReadToEndAsync();
        child.StandardOutput.ReadToEnd();
        Assert.True(child.WaitForExit(60_000), "the run did not end");
        Assert.Equal(0, child.ExitCode);
        Assert.Equal($"orbivane: {ParentWatch.Variable} {string.Format(problem, value)}; the game is not tied to it", (await stderr).Trim());
    }

    /// <summary>Whether the process runs: it exists and is not a zombie waiting for a parent to collect it.</summary>
    static bool IsRunning(int pid)
    {
        string stat;
        try { stat = File.ReadAllText($"/proc/{pid}/stat"); }
        catch (IOException) { return false; }
        // "pid (name) S ...": the state follows the name's closing parenthesis.
        int end = stat.LastIndexOf(')');
        return end > 0 && end + 2 < stat.Length && stat[end + 2] != 'Z' && stat[end + 2] != 'X';
    }
}
