using System.Diagnostics;
using Orbivane.Platform;
using Orbivane.Progress;

namespace Orbivane.Tests.Progress;

public sealed class KilledProcessTests
{
    static string GameDll => Path.Combine(AppContext.BaseDirectory, "orbivane.dll");

    [Fact]
    public void A_game_killed_mid_run_leaves_a_store_and_a_cloud_database_that_open_cleanly_with_its_game_over_kept()
    {
        using var dirs = new Dirs();
        var taps = Path.Combine(dirs.A, "..", "taps.txt");
        File.WriteAllText(taps, "5\n");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (var a in new[] { GameDll, "--headless", "--frames", "1000000000", "--taps", taps, "--data-dir", dirs.A,
                     "--cloud-dir", dirs.Cloud, "--player", "alice", "--service-latency", "150" })
            start.ArgumentList.Add(a);

        var logPath = Path.Combine(dirs.A, "orbivane.log");
        using (var child = Process.Start(start)!)
        {
            child.OutputDataReceived += (_, _) => { };
            child.ErrorDataReceived += (_, _) => { };
            child.BeginOutputReadLine();
            child.BeginErrorReadLine();
            var clock = Stopwatch.StartNew();
            while (!LogSays(logPath, "Successfully added data to the cloud") && clock.Elapsed < TimeSpan.FromSeconds(60) && !child.HasExited)
                Thread.Sleep(20);
            Assert.False(child.HasExited, "the game ended by itself");
            Assert.True(LogSays(logPath, "Successfully added data to the cloud"), "no cloud save within a minute");
            // Still running (thousands of frames a second): SIGKILL, no chance to close anything.
            child.Kill();
            child.WaitForExit();
        }

        var log = Log.Quiet();
        using var prefs = PlayerPrefs.Open(dirs.A, log);
        using var cloud = GamesCloud.Open(dirs.Cloud, log);
        Assert.Empty(log.Recent);   // nothing moved aside
        Assert.Equal(1, prefs.GetInt("isFirstTime"));
        Assert.True(prefs.HasKey("exp") && prefs.HasKey("ScoreLvlUp") && prefs.HasKey("level"));
        var record = CloudRecord.FromBytes(cloud.ReadSave("alice", "SaveGames")!);
        Assert.Equal(CloudRecord.Build(RecordValues.FromStore(prefs)), record);
        Assert.NotNull(cloud.BestOf(GamesSettings.ScoreLeaderboardId, "alice"));
    }

    static bool LogSays(string path, string line)
    {
        if (!File.Exists(path)) return false;
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        string? l;
        while ((l = reader.ReadLine()) is not null)
            if (l == line) return true;
        return false;
    }
}
