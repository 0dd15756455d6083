/*
 * Starts the game headless as a child process with one scripted tap and no cloud directory on its
 * command line, then checks that the player's own cloud was read but left as it was. The test
 * commits a record to a cloud under a private data home, points the child's environment there, and
 * compares the report, the output and the reopened cloud with that record. The commit has to come
 * before the child starts, and the cloud is reopened only after the child has exited.
 */
using System.Diagnostics;
using System.Text.Json;
using Orbivane.Platform;
using Orbivane.Progress;
using Orbivane.Tests.Support;

namespace Orbivane.Tests.Progress;

public sealed class ThrowawayCloudTests
{
    [Fact]
    public async Task A_scripted_run_without_cloud_dir_restores_from_a_copy_of_the_players_cloud_and_never_writes_it()
    {
        using var home = new TempDir();
        var xdg = home.File("share");
        var ownCloud = Path.Combine(xdg, "orbivane-cloud");
        Directory.CreateDirectory(ownCloud);
        // The first field, 245, must come back as the report's bestScore, and the whole string
        // must still be in the player's cloud at the end.
        const string record = "245|130|1|1|0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|1|1|7|0.5|2.66002";
        using (var cloud = GamesCloud.Open(ownCloud, Log.Quiet()))
        {
            cloud.EnsurePlayer("alice");
            cloud.CommitSave("alice", "SaveGames", CloudRecord.ToBytes(record));
        }
        File.WriteAllText(home.File("taps.txt"), "5\n");

        var start = ChildProcess.Game("--headless", "--scene", "1", "--frames", "400",
            "--taps", home.File("taps.txt"), "--player", "alice", "--report", home.File("report.json"));
        start.Environment["XDG_DATA_HOME"] = xdg;
        start.Environment["HOME"] = home.Path;
        // An empty temp directory of the child's own lets the last assertion find anything the run
        // leaves behind.
        var temp = Directory.CreateDirectory(home.File("tmp")).FullName;
        start.Environment["TMPDIR"] = temp;
        using (var child = ChildProcess.Start(start))
        {
            // Both pipes are drained while the child runs: a full pipe would block it, and the
            // wait below would then run out.
            var stdout = child.StandardOutput.ReadToEndAsync();
            var stderr = child.StandardError.ReadToEndAsync();
            Assert.True(child.WaitForExit(60_000), "the run did not end");
            var output = await stdout;
            Assert.True(child.ExitCode == 0, await stderr);
            Assert.Contains("Cloudsand wurde geladen", output);
            Assert.Contains("Successfully added data to the cloud", output);
        }

        // The run restored the record (and saved after its game over) on a copy.
        using var report = JsonDocument.Parse(File.ReadAllText(home.File("report.json")));
        Assert.Equal(245, report.RootElement.GetProperty("bestScore").GetInt32());
        using var own = GamesCloud.Open(ownCloud, Log.Quiet());
        Assert.Equal(record, CloudRecord.FromBytes(own.ReadSave("alice", "SaveGames")!));
        // The seeding commit alone accounts for version 1, and the missing leaderboard score
        // likewise shows that the run's results went elsewhere.
        Assert.Equal(1, own.MetaOf("alice", "SaveGames")!.Version);
        Assert.Null(own.BestOf(GamesSettings.ScoreLeaderboardId, "alice"));
        Assert.False(Directory.Exists(Path.Combine(xdg, "orbivane")) && File.Exists(Path.Combine(xdg, "orbivane", "prefs.db")));
        // The copies of the store and the cloud went with the run.
        Assert.Empty(Directory.GetFileSystemEntries(temp));
    }
}
