using System.Diagnostics;
using Orbivane.Platform;
using Orbivane.Progress;
using Orbivane.Tests.Support;

namespace Orbivane.Tests.Progress;

public sealed class KilledProcessTests
{
    /// <summary>Far more frames than the autopilot takes to get four game overs into the cloud: the kill comes long before the end.</summary>
    const string Frames = "5000000";

    [Fact]
    public void A_game_killed_mid_run_leaves_a_store_and_a_cloud_database_that_open_cleanly_with_its_game_over_kept()
    {
        using var dirs = new Dirs();
        var start = ChildProcess.Game("--headless", "--frames", Frames, "--autopilot", "--data-dir", dirs.A,
            "--cloud-dir", dirs.Cloud, "--player", "alice", "--service-latency", "150");

        var logPath = Path.Combine(dirs.A, "orbivane.log");
        using (var child = ChildProcess.Start(start))
        {
            child.OutputDataReceived += (_, _) => { };
            child.ErrorDataReceived += (_, _) => { };
            child.BeginOutputReadLine();
            child.BeginErrorReadLine();
            var clock = Stopwatch.StartNew();
            // The autopilot plays and restarts by itself: let a few game overs reach the cloud.
            while (CountInLog(logPath, "Successfully added data to the cloud") < 4 && clock.Elapsed < TimeSpan.FromSeconds(90) && !child.HasExited)
                Thread.Sleep(20);
            Assert.False(child.HasExited, "the game ended by itself");
            Assert.True(CountInLog(logPath, "Successfully added data to the cloud") >= 4, "too few cloud saves within 90 s");
            // Still running (thousands of frames a second): SIGKILL, no chance to close anything.
            child.Kill();
            child.WaitForExit();
        }

        var log = Log.Quiet();
        using (var prefs = PlayerPrefs.Open(dirs.A, log))
        using (var cloud = GamesCloud.Open(dirs.Cloud, log))
        {
            Assert.Empty(log.Recent);   // nothing moved aside
            Assert.Equal(1, prefs.GetInt("isFirstTime"));
            Assert.True(prefs.HasKey("exp") && prefs.HasKey("ScoreLvlUp") && prefs.HasKey("level"));
            var text = CloudRecord.FromBytes(cloud.ReadSave("alice", "SaveGames")!);
            Assert.True(CloudRecord.TryParse(text, System.Globalization.CultureInfo.InvariantCulture, out _, out var problem), problem);
        }

        // The cloud's commit reads the store's values before the writer has them on disk, so a kill in those
        // milliseconds can leave the cloud one game over ahead; the merge of the next save brings it back.
        // Nothing is lost: after one more game over's save the store is never behind the cloud.
        Orbivane.Tests.Replays.ReplayRun.CliOk("--headless", "--frames", "30000", "--autopilot", "--data-dir", dirs.A, "--cloud-dir", dirs.Cloud, "--player", "alice", "--service-latency", "150");
        using (var prefs = PlayerPrefs.Open(dirs.A, log))
        using (var cloud = GamesCloud.Open(dirs.Cloud, log))
        {
            var text = CloudRecord.FromBytes(cloud.ReadSave("alice", "SaveGames")!);
            Assert.True(CloudRecord.TryParse(text, System.Globalization.CultureInfo.InvariantCulture, out var inCloud, out var problem), problem);
            var inStore = RecordValues.FromStore(prefs);
            Assert.True(inStore.BestScore >= inCloud!.BestScore, $"best {inStore.BestScore} in the store, {inCloud.BestScore} in the cloud");
            Assert.True(inStore.Level >= inCloud.Level, $"level {inStore.Level} in the store, {inCloud.Level} in the cloud");
            Assert.True(inStore.Tokens >= inCloud.Tokens, $"tokens {inStore.Tokens} in the store, {inCloud.Tokens} in the cloud");
            Assert.True(inStore.BestScore >= cloud.BestOf(GamesSettings.ScoreLeaderboardId, "alice"));
        }
    }

    static int CountInLog(string path, string line)
    {
        if (!File.Exists(path)) return 0;
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        int n = 0;
        string? l;
        while ((l = reader.ReadLine()) is not null)
            if (l == line) n++;
        return n;
    }
}
