using System.Globalization;
using Orbivane.Platform;
using Orbivane.Progress;
using Orbivane.Tests.Support;
using Xunit.Abstractions;

namespace Orbivane.Tests.Faults;

/// <summary>
/// A restore is one transaction: the built game, restoring a cloud record into a store that has progress
/// of its own, is killed at its 1st, 2nd, ... write to the disk (strace makes the Nth pwrite64 of the
/// process raise SIGKILL). Whatever N, the store afterwards holds the record's values wholly as before
/// or wholly as after the restore, never a mix.
/// </summary>
public sealed class KilledRestoreTests(ITestOutputHelper output)
{
    /// <summary>Kills at the Nth write for N = 1 … this (150 with <see cref="LongFaults"/>); later Ns let the run end by itself.</summary>
    static readonly int MostWrites = LongFaults.On ? 150 : 60;
    const string Player = "kim";

    static readonly RecordValues Before = new(50, 20, Skins(grim: 1), 3, 0.2f, 4f);
    static readonly RecordValues InCloud = new(500, 300, Skins(grim: 1, more: 3), 10, 0.9f, 12f);

    static int[] Skins(int grim, int more = 0)
    {
        var skins = new int[Orbivane.Skins.SkinCatalogue.RecordSkins.Length];
        skins[0] = grim;
        for (int i = 1; i <= more; i++) skins[i] = 1;
        return skins;
    }

    [SkippableFact]
    public void A_restore_killed_at_any_write_leaves_the_record_values_wholly_before_or_wholly_after()
    {
        Skip.IfNot(File.Exists("/usr/bin/strace"), "strace is not installed");
        var after = RecordMerge.Merge(Before, InCloud);
        using var root = new TempDir();
        var outcomes = new string[MostWrites];
        Lanes.For(1, MostWrites + 1, width: 8, n =>
        {
            var data = Directory.CreateDirectory(root.File($"data-{n}")).FullName;
            var cloudDir = Directory.CreateDirectory(root.File($"cloud-{n}")).FullName;
            Prepare(data, cloudDir);
            var wrapper = new[] { "strace", "-f", "-qq", "-o", "/dev/null", "-e", "trace=pwrite64",
                "-e", $"inject=pwrite64:signal=KILL:when={n}" };
            var (code, _, err) = ChildGame.Run(["--headless", "--frames", "120", "--data-dir", data, "--cloud-dir", cloudDir,
                "--player", Player, "--service-latency", "0"], TimeSpan.FromSeconds(60), wrapper);
            var log = Log.Quiet();
            using var prefs = PlayerPrefs.Open(data, log);
            var held = RecordValues.FromStore(prefs);
            outcomes[n - 1] = held.Equals(Before) ? "before" : held.Equals(after) ? "after" : $"a mix: {CloudRecord.Build(held)} (exit {code}; {string.Join(" | ", err)})";
        });
        output.WriteLine(string.Join("\n", outcomes.Select((o, i) => $"killed at write {i + 1}: {o}")));
        Assert.All(outcomes, o => Assert.True(o is "before" or "after", o));
        // The kills reach both sides of the restore's commit.
        Assert.Contains("before", outcomes);
        Assert.Contains("after", outcomes);
    }

    static void Prepare(string data, string cloudDir)
    {
        var log = Log.Quiet();
        using (var prefs = PlayerPrefs.Open(data, log)) Before.WriteTo(prefs);
        using var cloud = GamesCloud.Open(cloudDir, log);
        cloud.EnsurePlayer(Player);
        cloud.OpenSave(Player, "SaveGames");
        cloud.CommitSave(Player, "SaveGames", CloudRecord.ToBytes(CloudRecord.Build(InCloud)));
    }
}
