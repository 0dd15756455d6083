/*
 * Runs the preferences store and the log in this process against a small disk that is filled, a
 * path that cannot be opened, or an SQLite lock held from outside. A set value can be read back at
 * once while a writer brings it to the disk; Flush waits up to the given time and tells whether
 * everything got there. The store tests therefore commit a first value, cause the fault, set more,
 * and look at what is pending or lost. What reached the disk is read over a second connection or
 * by reopening the store.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Orbivane.Platform;
using Orbivane.Tests.Store;
using Orbivane.Tests.Support;

namespace Orbivane.Tests.Faults;

/// <summary>The store and the log on a disk that fills up, and under a lock another program holds.</summary>
public sealed class StoreFaultTests
{
    /// <summary>
    /// For flushes that must succeed. Those expected to fail get 300 ms or zero instead, since they
    /// use up their whole time.
    /// </summary>
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    [SkippableFact]
    public void The_log_on_a_full_disk_never_throws_and_says_once_that_it_dropped_its_file()
    {
        using var disk = new SmallDisk(256);
        Skip.If(disk.Problem is not null, disk.Problem);
        var errors = new StringWriter();
        using var log = new Log(null, 100, errors);
        var file = Path.Combine(disk.Dir, "orbivane.log");
        log.AttachFile(file);
        log.Write("before the disk filled");
        disk.Fill();

        // Over 400,000 bytes in all, so the failure surely comes within the loop even if the
        // file's last page takes some lines first.
        for (int i = 0; i < 2000; i++) log.Write($"line {i} " + new string('x', 200));

        var said = errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal($"orbivane: cannot write the log file '{file}' (No space left on device); playing on without it", Assert.Single(said));
        // The path is dropped at the first failure, which is why the remaining lines cause no
        // further message.
        Assert.Null(log.FilePath);
        Assert.Contains("line 1999 " + new string('x', 200), log.Recent);
    }

    [SkippableTheory]
    [InlineData("a read-only disk")]
    [InlineData("a directory in its place")]
    public void A_log_file_that_cannot_be_opened_is_done_without_in_one_line(string what)
    {
        // The two cases fail differently: a read-only disk refuses to create the file, while a
        // directory at that path cannot be opened as one.
        using var disk = new SmallDisk(64, readOnly: what == "a read-only disk");
        Skip.If(disk.Problem is not null, disk.Problem);
        var file = Path.Combine(disk.Dir, "orbivane.log");
        if (what == "a directory in its place") Directory.CreateDirectory(file);
        var errors = new StringWriter();
        using var log = new Log(null, 100, errors);

        log.AttachFile(file);
        log.Write("playing on");

        // The reason in the brackets depends on the case, so only the text before it is compared.
        Assert.StartsWith($"orbivane: cannot write the log file '{file}' (", Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        Assert.Contains("playing on", log.Recent);
    }

    [Fact]
    public void The_log_file_is_rotated_at_its_size_keeping_one_older_file()
    {
        using var dir = new TempDir();
        var file = dir.File("orbivane.log");
        // The log is disposed before its files are read, so that they are complete and closed.
        using (var log = new Log())
        {
            // 1000 bytes hold at most 20 of these lines, and 100 lines make 5000 bytes, so the
            // file rotates several times and the older file is replaced along the way.
            log.AttachFile(file, maxBytes: 1000);
            for (int i = 0; i < 100; i++) log.Write($"line {i:D3} " + new string('y', 40)); // 50 bytes a line
        }

        Assert.True(new FileInfo(file).Length <= 1000);
        Assert.True(new FileInfo(file + ".1").Length <= 1000);
        Assert.Equal(["orbivane.log", "orbivane.log.1"], Directory.GetFiles(dir.Path).Select(Path.GetFileName).Order());
        Assert.EndsWith("line 099 " + new string('y', 40), File.ReadAllLines(file)[^1]);
        // Nothing between the two files is missing.
        var lines = File.ReadAllLines(file + ".1").Concat(File.ReadAllLines(file)).ToArray();
        // The first expected number comes from how many lines survived: if 40 did, they must be
        // 060 to 099 in order. The test thus does not depend on where exactly a rotation fell.
        Assert.Equal(Enumerable.Range(100 - lines.Length, lines.Length).Select(i => $"line {i:D3} " + new string('y', 40)), lines);
    }

    [SkippableFact]
    public void Values_that_could_not_be_written_on_a_full_disk_are_written_once_space_returns_without_another_write()
    {
        using var disk = new SmallDisk(1024);
        Skip.If(disk.Problem is not null, disk.Problem);
        var log = Log.Quiet();
        using (var prefs = PlayerPrefs.Open(disk.Dir, log))
        {
            prefs.SetInt("BestScore", 114);
            Assert.True(prefs.Flush(Patience));
            disk.Fill();

            // A best score the game reached while the disk was full, then more values of one change.
            prefs.SetInt("BestScore", 264);
            using (prefs.Batch())
            {
                prefs.SetInt("tokens", 77);
                prefs.SetFloat("exp", 0.5f);
            }
            // The flush runs out of time because the values are still waiting; reading one back
            // gives the new value all the same.
            Assert.False(prefs.Flush(TimeSpan.FromMilliseconds(300)));
            Assert.Equal(264, prefs.GetInt("BestScore"));
            // BestScore, tokens and exp. The earlier 114 was committed before the fill and does
            // not count.
            Assert.Equal(3, prefs.PendingCount);
            // Said once for the whole time the disk is full.
            Assert.Single(log.Recent, l => l.StartsWith($"Preferences store {prefs.Path}: could not save 'BestScore'", StringComparison.Ordinal)
                && l.Contains("(database or disk is full); keeping ", StringComparison.Ordinal) && l.EndsWith(" and trying again", StringComparison.Ordinal));

            disk.Free();
            // No further write: the retry timer brings them to the disk.
            Assert.True(prefs.Flush(Patience));
            Assert.Equal(0, prefs.PendingCount);
            // A separate connection sees only what is committed, so it cannot be fooled by values
            // the store still holds in memory.
            using var other = StoreFiles.Connect(prefs.Path, SqliteOpenMode.ReadOnly);
            // SQLite hands integers back as 64-bit values, hence the long literals.
            Assert.Equal(264L, StoreFiles.Scalar(other, "SELECT value FROM prefs WHERE key = 'BestScore'"));
            Assert.Equal(77L, StoreFiles.Scalar(other, "SELECT value FROM prefs WHERE key = 'tokens'"));
        }
        Assert.Contains(log.Recent, l => l.Contains(": saved 3 values that had been waiting (", StringComparison.Ordinal));
        using var reopened = PlayerPrefs.Open(disk.Dir, Log.Quiet());
        Assert.Equal(264, reopened.GetInt("BestScore"));
        Assert.Equal(0.5f, reopened.GetFloat("exp"));
    }

    [SkippableFact]
    public void A_clean_exit_on_a_disk_still_full_tries_once_more_and_names_what_it_could_not_keep()
    {
        using var disk = new SmallDisk(1024);
        Skip.If(disk.Problem is not null, disk.Problem);
        var log = Log.Quiet();
        using (var prefs = PlayerPrefs.Open(disk.Dir, log))
        {
            // Committed while there is space: this is the value the store must fall back to at the
            // end.
            prefs.SetInt("tokens", 1);
            Assert.True(prefs.Flush(Patience));
            Orbivane.Tests.Store.StoreFiles.EmptyWriteLog(prefs.Path);
            disk.Fill();
            // No flush follows these two: the end of the using block makes the last attempt, and
            // the disk is still full then.
            prefs.SetInt("BestScore", 99);
            prefs.SetInt("tokens", 2);
        }

        Assert.Equal($"Preferences store {Path.Combine(disk.Dir, PlayerPrefs.FileName)}: could not keep 'BestScore', 'tokens' (database or disk is full); they are lost as the game closes",
            log.Recent.Last());
        disk.Free();
        using var reopened = PlayerPrefs.Open(disk.Dir, Log.Quiet());
        // The last committed value, 1, and not the 2 that was reported as lost.
        Assert.Equal(1, reopened.GetInt("tokens"));
    }

    [Fact]
    public void A_database_locked_by_another_program_for_5_s_delays_the_writer_not_the_game()
    {
        using var dir = new ScratchDir();
        var log = Log.Quiet();
        using var prefs = PlayerPrefs.Open(dir.Path, log);
        prefs.SetInt("BestScore", 1);
        Assert.True(prefs.Flush(Patience));

        using var hold = new SqliteHold(prefs.Path);
        var held = Stopwatch.StartNew();
        var slowest = TimeSpan.Zero;
        int frame = 0;
        // A frame's worth of writes every 1/60 s while the lock is held.
        while (held.Elapsed < TimeSpan.FromSeconds(5))
        {
            // Only the writes are timed; the read and the sleep below stay outside the
            // measurement.
            var start = Stopwatch.GetTimestamp();
            prefs.SetInt("BestScore", ++frame);
            using (prefs.Batch())
            {
                prefs.SetInt("tokens", frame);
                prefs.SetFloat("exp", frame / 10f);
            }
            var took = Stopwatch.GetElapsedTime(start);
            if (took > slowest) slowest = took;
            Assert.Equal(frame, prefs.GetInt("BestScore"));
            Thread.Sleep(16);
        }
        // A zero timeout asks for the state without waiting for it.
        Assert.False(prefs.Flush(TimeSpan.Zero), "nothing can be committed while the lock is held");
        hold.Release();

        // Far below the 5 s of the lock, so a write that waited for it would stand out, yet with
        // slack for a busy machine.
        Assert.True(slowest < TimeSpan.FromMilliseconds(100), $"a write waited {slowest.TotalMilliseconds:F0} ms");
        Assert.True(prefs.Flush(Patience));
        using var other = StoreFiles.Connect(prefs.Path);
        Assert.Equal((long)frame, StoreFiles.Scalar(other, "SELECT value FROM prefs WHERE key = 'BestScore'"));
        Assert.Equal((long)frame, StoreFiles.Scalar(other, "SELECT value FROM prefs WHERE key = 'tokens'"));
        // A float is stored as the integer with the same bits: frame 5 gives 0.5, which is held as
        // 1056964608.
        Assert.Equal((long)BitConverter.SingleToInt32Bits(frame / 10f), StoreFiles.Scalar(other, "SELECT value FROM prefs WHERE key = 'exp'"));
    }
}
