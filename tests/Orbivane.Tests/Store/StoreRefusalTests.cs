/*
 * Prepares preference stores that are damaged, foreign, locked, or on a full or read-only disk,
 * then drives PlayerPrefs over them and checks what it returns, leaves on disk and logs. Bad files
 * are made from outside, with raw SQL or plain file writes, before the store is opened. Setters
 * change the value in memory at once and leave the saving to a writer, so Flush is how a test
 * learns whether a write was committed. Files and log lines that depend on closing are checked
 * only after the store is disposed.
 */
using Microsoft.Data.Sqlite;
using Orbivane.Platform;
using Orbivane.Tests.Support;

namespace Orbivane.Tests.Store;

/// <summary>
/// What the store refuses and how its writes fail: the reason each bad file is moved aside for, a cache
/// that keeps nothing of a refused file, the companions that move with it, writes that are no change,
/// and writes a full or read-only disk turns down.
/// </summary>
public sealed class StoreRefusalTests : IDisposable
{
    /// <summary>
    /// Passes the id and version checks, so that a case starting with this is refused for its
    /// tables or rows and not for its header.
    /// </summary>
    const string Ours = "PRAGMA application_id = 1330790998; PRAGMA user_version = 1; ";
    /// <summary>
    /// Has no NOT NULL or CHECK constraint, so SQLite accepts the bad rows and only the store's own
    /// reading can turn them down.
    /// </summary>
    const string LooseTable = "CREATE TABLE prefs (key TEXT PRIMARY KEY, type INTEGER, value INTEGER); ";

    /// <summary>
    /// xUnit builds a new instance for each case, so the folder and the log hold one case's files
    /// and lines only.
    /// </summary>
    readonly ScratchDir _dir = new();
    readonly Log _log = Log.Quiet();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// The 32-bit cases sit just outside the range: 4294967296 is 2^32, and -2147483649 is one
    /// below int.MinValue. A foreign file is described by its tables when it has some, else by its
    /// id in hex (1234 is 0x4D2).
    /// </summary>
    [Theory]
    [InlineData("our id and no tables", Ours + "CREATE TABLE t (x); DROP TABLE t;", "unexpected tables: none")]
    [InlineData("our id and a stray table", Ours + LooseTable + "CREATE TABLE extra (x);", "unexpected tables: table extra, table prefs")]
    [InlineData("our id and a stray index", Ours + LooseTable + "CREATE INDEX by_value ON prefs (value);", "unexpected tables: index by_value, table prefs")]
    [InlineData("a row of a third type", Ours + LooseTable + "INSERT INTO prefs VALUES ('good', 0, 1), ('speed', 2, 5);", "bad row for key 'speed'")]
    [InlineData("a value past 32 bits", Ours + LooseTable + "INSERT INTO prefs VALUES ('good', 0, 1), ('tokens', 0, 4294967296);", "bad row for key 'tokens'")]
    [InlineData("a value below 32 bits", Ours + LooseTable + "INSERT INTO prefs VALUES ('good', 0, 1), ('tokens', 0, -2147483649);", "bad row for key 'tokens'")]
    [InlineData("a NULL", Ours + LooseTable + "INSERT INTO prefs VALUES ('good', 0, 1), ('volume', 1, NULL);", "a row holds NULL")]
    [InlineData("a foreign id and no tables", "PRAGMA application_id = 1234; CREATE TABLE t (x); DROP TABLE t;", "not an Orbivane preferences store: application_id 0x000004D2")]
    [InlineData("a foreign id and tables", "PRAGMA application_id = 1234; CREATE TABLE scores (x);", "not an Orbivane preferences store: it holds table scores")]
    [InlineData("a newer format", "PRAGMA application_id = 1330790998; PRAGMA user_version = 2; " + LooseTable, "unknown store format version 2")]
    public void A_store_that_is_not_quite_ours_is_refused_for_its_reason_and_nothing_of_it_is_kept(string what, string sql, string reason)
    {
        StoreFiles.Execute(_dir.PrefsFile, sql);
        // Taken before the store opens the file, to prove below that the move left its bytes
        // unchanged.
        var before = StoreFiles.Hash(_dir.PrefsFile);

        using (var prefs = PlayerPrefs.Open(_dir.Path, _log))
        {
            // Rows read before the bad one are not kept either.
            Assert.True(prefs.Entries().Count == 0, what);
            // The row holds 1, so getting the fallback -1 shows that it was dropped.
            Assert.Equal(-1, prefs.GetInt("good", -1));
            Assert.False(prefs.HasKey("good"));
        }

        var aside = Assert.Single(StoreFiles.MovedAside(_dir.Path));
        Assert.Equal($"Preferences store {_dir.PrefsFile} was unreadable ({reason}); moved it to {aside} and started a fresh one", Assert.Single(_log.Recent));
        Assert.Equal(before, StoreFiles.Hash(aside));
    }

    [Fact]
    public void The_write_ahead_log_and_the_shared_memory_file_move_aside_with_the_store()
    {
        // Text without SQLite's header, so the file cannot be opened as a database.
        File.WriteAllText(_dir.PrefsFile, new string('x', 3000));
        File.WriteAllBytes(_dir.PrefsFile + "-wal", [1, 2, 3]);
        File.WriteAllBytes(_dir.PrefsFile + "-shm", [4, 5, 6]);

        using (PlayerPrefs.Open(_dir.Path, _log)) { }

        var aside = Assert.Single(StoreFiles.MovedAside(_dir.Path));
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(aside + "-wal"));
        // The shared-memory index is SQLite's scratch space (reading the file may rebuild it): it only has to go along.
        Assert.True(File.Exists(aside + "-shm"));
    }

    [Theory]
    [InlineData(0, 0f)]
    [InlineData(0x3F800000, 1f)]
    [InlineData(-1, float.NaN)]
    public void A_write_of_the_other_type_with_the_same_bits_stores_the_new_type(int asInt, float asFloat)
    {
        // -1 is a NaN's bit pattern: the float must come back as exactly those bits.
        if (asInt == -1) asFloat = BitConverter.Int32BitsToSingle(-1);
        // Guards the test data: only a pair with equal bits can show that the type is compared as
        // well as the value.
        Assert.Equal(asInt, BitConverter.SingleToInt32Bits(asFloat));
        using (var prefs = PlayerPrefs.Open(_dir.Path, _log))
        {
            prefs.SetInt("k", asInt);
            prefs.SetFloat("k", asFloat);
            // The key now holds a float, so reading it as an int gives the fallback, 7.
            Assert.Equal(7, prefs.GetInt("k", 7));
            Assert.Equal(asInt, BitConverter.SingleToInt32Bits(prefs.GetFloat("k", 7f)));
            prefs.SetFloat("j", asFloat);
            prefs.SetInt("j", asInt);
        }

        // The first store is closed by now, so these values come from the disk.
        using var reopened = PlayerPrefs.Open(_dir.Path, _log);
        Assert.Equal(asInt, BitConverter.SingleToInt32Bits(reopened.GetFloat("k", 7f)));
        Assert.Equal(7, reopened.GetInt("k", 7));
        Assert.Equal(asInt, reopened.GetInt("j", 7));
        Assert.Equal(7f, reopened.GetFloat("j", 7f));
    }

    [Fact]
    public void Writing_what_is_stored_already_does_not_reach_the_disk()
    {
        using var prefs = PlayerPrefs.Open(_dir.Path, _log);
        prefs.SetInt("BestScore", 10);
        prefs.SetFloat("volume", 0.5f);
        // The first values must be committed before the lock is taken, or they would still be
        // pending at the zero-wait Flush below.
        Assert.True(prefs.Flush(TimeSpan.FromSeconds(20)));

        // With the database locked, a write that reached the writer could not be committed.
        using var hold = new SqliteHold(prefs.Path);
        prefs.SetInt("BestScore", 10);
        prefs.SetFloat("volume", 0.5f);
        using (prefs.Batch()) prefs.SetInt("BestScore", 10);
        // With no time to wait, Flush can succeed only if nothing is pending.
        Assert.True(prefs.Flush(TimeSpan.Zero), "an unchanged value was handed to the writer");

        prefs.SetInt("BestScore", 11);
        Assert.False(prefs.Flush(TimeSpan.FromMilliseconds(50)), "a changed one must be");
        hold.Release();
        Assert.True(prefs.Flush(TimeSpan.FromSeconds(20)));
    }

    [SkippableFact]
    public void A_full_disk_keeps_the_values_in_the_game_and_says_so_once_and_once_more_on_closing()
    {
        const string reason = "database or disk is full";
        using var disk = new SmallDisk(1024);
        Skip.If(disk.Problem is not null, disk.Problem);
        using (var prefs = PlayerPrefs.Open(disk.Dir, _log))
        {
            // Saved while there is room, so the store already exists when the disk fills up.
            prefs.SetInt("tokens", 5);
            Assert.True(prefs.Flush(TimeSpan.FromSeconds(20)));
            disk.Fill();

            for (int i = 0; i < 20; i++) prefs.SetInt("tokens", 6 + i);
            Assert.False(prefs.Flush(TimeSpan.FromMilliseconds(300)));
            // The loop ends on 6 + 19 = 25. The twenty unsaved writes share one key and count as
            // one pending entry.
            Assert.Equal(25, prefs.GetInt("tokens"));
            Assert.Equal(1, prefs.PendingCount);
        }

        var path = Path.Combine(disk.Dir, PlayerPrefs.FileName);
        // Compared after the store is closed, since closing logs the second line; the exact list
        // also shows that the repeated writes added no others.
        Assert.Equal(
            [$"Preferences store {path}: could not save 'tokens' ({reason}); keeping it and trying again",
             $"Preferences store {path}: could not keep 'tokens' ({reason}); it is lost as the game closes"],
            _log.Recent);
    }

    [SkippableFact]
    public void A_store_on_a_read_only_disk_is_refused_in_one_line_naming_it()
    {
        using var disk = new SmallDisk(1024);
        Skip.If(disk.Problem is not null, disk.Problem);
        // Creates a valid store while the disk is still writable, so the refusal below comes from
        // the disk and not from the file's content.
        using (var prefs = PlayerPrefs.Open(disk.Dir, _log)) prefs.SetInt("tokens", 5);
        Skip.IfNot(disk.RemountReadOnly(), "cannot remount the tmpfs read-only");

        var e = Assert.Throws<StoreUnavailableException>(() => PlayerPrefs.Open(disk.Dir, _log));

        Assert.Equal($"cannot use the preferences store '{Path.Combine(disk.Dir, PlayerPrefs.FileName)}': Read-only file system", e.Message);
    }
}
