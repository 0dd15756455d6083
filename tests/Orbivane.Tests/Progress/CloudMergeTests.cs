/*
 * Exercises how saves from several devices meet in one cloud record, from the bare commit up to
 * whole games. Most tests build one or more Device objects on a shared cloud directory, end a run
 * with a given score, let the device settle, and then read the store or the cloud text. GamesCloud
 * is opened directly where a test needs versions or the names of saved games, and RecordMerge is
 * called alone for the skin rule. Devices in turn are disposed before the next one starts, while
 * the fault test keeps them running side by side.
 */
using Orbivane.Platform;
using Orbivane.Progress;

namespace Orbivane.Tests.Progress;

/// <summary>
/// Saves that never move the cloud backwards: read, merge, compare-and-swap; records this game can't
/// read are left or kept aside; a reader's default never wins a merge.
/// </summary>
public sealed class CloudMergeTests
{
    /// <summary>
    /// A complete record of 24 fields: best score, tokens, 19 skin flags, level, exp and the score
    /// for the next level.
    /// </summary>
    const string Rich = "500|300|1|1|1|0|0|0|0|0|0|0|0|0|0|0|0|0|0|1|0|10|0.25|4.04556";

    [Fact]
    public void A_stale_commit_is_refused_by_the_local_service()
    {
        using var dirs = new Dirs();
        using var cloud = GamesCloud.Open(dirs.Cloud, Log.Quiet());
        var opened = cloud.OpenSave("alice", Device.SaveName);
        Assert.NotNull(cloud.TryCommitSave("alice", Device.SaveName, opened.Version, [1]));
        // Both commits name the version that was opened. The first one moves the save on, so the
        // second no longer matches, returns null and leaves the bytes [1] in place.
        Assert.Null(cloud.TryCommitSave("alice", Device.SaveName, opened.Version, [2]));
        Assert.Equal([1], cloud.ReadSave("alice", Device.SaveName));
    }

    [Fact]
    public void Three_devices_in_turn_never_lose_the_furthest_progress()
    {
        using var dirs = new Dirs();
        var c = Path.Combine(dirs.A, "..", "device-c");
        Directory.CreateDirectory(c);
        using (var a = new Device(dirs.A, dirs.Cloud, seed: 1))
        {
            a.Settle();
            a.GameOverWithScore(150);
            a.Settle();
        }
        using (var b = new Device(dirs.B, dirs.Cloud, seed: 2))
            b.Settle(); // restores A's progress
        // Kept outside the block because A's store is closed by the time device C is compared with
        // it.
        int levelOfA, tokensOfA;
        using (var a = new Device(dirs.A, dirs.Cloud, seed: 1))
        {
            a.Settle();
            a.Restart();
            for (int i = 0; i < 3; i++) a.Level.powerUp();
            a.Prefs.SetInt("tokens", 77);
            a.GameOverWithScore(210);
            a.Settle();
            levelOfA = a.Prefs.GetInt("level");
            tokensOfA = a.Prefs.GetInt("tokens");
        }
        using (var b = new Device(dirs.B, dirs.Cloud, seed: 2))
        {
            // B still holds its old copy of A's progress, plays one short run and saves.
            b.Settle();
            b.Restart();
            b.GameOverWithScore(20);
            b.Settle();
            Assert.Equal(210, b.Prefs.GetInt("BestScore")); // the save's merge brought A's best into B's store
        }
        using var cDevice = new Device(c, dirs.Cloud, seed: 3);
        cDevice.Settle();
        // C starts with an empty directory, so 210 can only come from the cloud, after B's weaker
        // run of 20 was saved there.
        Assert.Equal(210, cDevice.Prefs.GetInt("BestScore"));
        Assert.Equal(levelOfA, cDevice.Prefs.GetInt("level"));
        // Best score and level must match exactly; tokens need only be no lower than A left them.
        Assert.True(cDevice.Prefs.GetInt("tokens") >= tokensOfA);
    }

    [Theory]
    [InlineData(2, 0.3)]
    [InlineData(2, 0.5)]
    [InlineData(3, 0.5)]
    public void Devices_at_once_with_faults_never_move_the_cloud_backwards(int count, double faults)
    {
        using var dirs = new Dirs();
        // Different seeds and latencies keep the devices from failing and saving in step with each
        // other.
        var devices = new List<Device>
        {
            new(dirs.A, dirs.Cloud, faults: faults, seed: 5, latency: 0.05),
            new(dirs.B, dirs.Cloud, faults: faults, seed: 6, latency: 0.07),
        };
        if (count > 2) devices.Add(new Device(dirs.C, dirs.Cloud, faults: faults, seed: 7, latency: 0.06));
        try
        {
            int best = 0, level = 0;
            var owned = new bool[19];
            for (int run = 0; run < 30; run++)
            {
                // Devices play in turn. With two of them run 7 falls to the second, and with three
                // it does as well, so Jolly is always bought there.
                var d = devices[run % devices.Count];
                d.Restart();
                if (run % 3 == 0) d.Level.powerUp();
                if (run == 7) d.Prefs.SetInt("Jolly", 1);
                // Scores go up and down between 10 and 99, for example 10, 47, 84, 31, so many
                // runs end below the best and would lower it if written as they are.
                d.GameOverWithScore(10 + (run * 37) % 90);
                // All devices step together for 40 frames, so a save still under way on one can
                // meet a save from another.
                for (int i = 0; i < 40; i++) foreach (var each in devices) each.Step();
                // There may be no readable record yet, as faults can hold up the first saves; such
                // a round is skipped.
                if (devices[0].CloudValues() is { } v)
                {
                    Assert.True(v.BestScore >= best, $"best went from {best} to {v.BestScore}");
                    Assert.True(v.Level >= level, $"level went from {level} to {v.Level}");
                    for (int i = 0; i < owned.Length; i++) Assert.False(owned[i] && v.Skins[i] != 1, $"skin {i + 1} lost");
                    best = v.BestScore;
                    level = v.Level;
                    // Once seen as owned, a skin stays marked, so losing it in any later round
                    // fails.
                    for (int i = 0; i < owned.Length; i++) owned[i] |= v.Skins[i] == 1;
                }
            }
            // Without this the test would pass even if no save had ever reached the cloud.
            Assert.True(best > 0);
        }
        finally
        {
            // Runs after a failed assertion too, so the devices are closed before dirs is
            // disposed.
            foreach (var d in devices) d.Dispose();
        }
    }

    [Fact]
    public void A_record_from_a_newer_version_is_never_written_over()
    {
        using var dirs = new Dirs();
        // One field too many, 25 instead of 24, is what marks the record as newer.
        var newer = Rich + "|7";
        dirs.SeedCloud(newer);
        using var d = new Device(dirs.A, dirs.Cloud);
        d.Settle();
        d.GameOverWithScore(30);
        d.Settle();
        Assert.Equal(newer, d.CloudText());
        Assert.True(d.Services.CloudRecordNewer);
        Assert.Equal(1, d.Log.Count("Cloud save record comes from a newer version of the game; playing on locally, nothing is saved to the cloud"));
        // The local best is 30 and not 500, so nothing of the unread record leaked into the store.
        Assert.Equal(30, d.Prefs.GetInt("BestScore"));
    }

    [Theory]
    [InlineData("500|300|1|1|1|0|0|0|0|0|0|0|0|0|0|0|0|0|0|1|0|10|NaN|4.04556", "field 23 'NaN' is not a finite number")]
    [InlineData("500|300|1|1", "4 fields instead of 24")]
    public void Any_other_refused_record_is_kept_aside_before_a_save_writes_over_it(string refused, string problem)
    {
        using var dirs = new Dirs();
        dirs.SeedCloud(refused);
        using var d = new Device(dirs.A, dirs.Cloud);
        d.Settle();
        d.GameOverWithScore(30);
        d.Settle();
        // The new save starts from 30, so the 500 of the refused record was not merged in.
        Assert.StartsWith("30|", d.CloudText());
        using var cloud = GamesCloud.Open(dirs.Cloud, Log.Quiet());
        var aside = cloud.SaveNames("alice").Where(n => n.StartsWith(GooglePlayServices.AsidePrefix, StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(aside);
        // The copy must equal the refused text exactly, so nothing in it is lost by the overwrite.
        Assert.Equal(refused, CloudRecord.FromBytes(cloud.ReadSave("alice", aside[0])!));
        Assert.Contains(d.Log.Recent, l => l.StartsWith($"Cloud save record refused ({problem}); kept it as the saved game {GooglePlayServices.AsidePrefix}", StringComparison.Ordinal));
    }

    [Fact]
    public void A_skin_only_the_readers_default_owns_never_wins_a_merge()
    {
        using var dirs = new Dirs();
        // Nightcrow (field 20) is 0 in the cloud; the empty store would read it with its default 1.
        var record = "120|40|0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|1|3|0.5|1.3225";
        dirs.SeedCloud(record);
        using var d = new Device(dirs.A, dirs.Cloud);
        d.Settle();
        // Asking with default 1 returns 0 only if the store really holds a 0, so a missing key
        // would fail here.
        Assert.Equal(0, d.Prefs.GetInt("Nightcrow", 1));
        Assert.Equal(record, d.StoreText());
    }

    [Fact]
    public void A_skin_the_store_holds_still_wins_a_merge()
    {
        var cloud = new RecordValues(1, 1, new int[19], 1, 0, 1);
        // Every local flag reads 1, but only those at even indexes are marked as stored; the odd
        // ones stand for reader's defaults.
        var local = new RecordValues(0, 0, Enumerable.Repeat(1, 19).ToArray(), 0, 0, 1) { SkinsStored = Enumerable.Range(0, 19).Select(i => i % 2 == 0).ToArray() };
        var merged = RecordMerge.Merge(local, cloud);
        // The cloud owns no skins, so index 0 becomes 1 from the store, while index 1 stays 0
        // because its 1 was never stored.
        Assert.Equal(Enumerable.Range(0, 19).Select(i => i % 2 == 0 ? 1 : 0), merged.Skins);
    }
}
