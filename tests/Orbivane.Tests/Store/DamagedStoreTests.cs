/*
 * Plants a prefs file in a scratch folder, lets PlayerPrefs.Open decide whether to keep it, then
 * checks what is left on disk and in the log. Files that are no database, belong to something
 * else, have a newer format or have damaged pages must turn up under a ".corrupt-" name with their
 * bytes unchanged. Good and empty files must stay in place. xUnit builds a new instance for each
 * test, so the folder and log start empty, and the log gathers the lines of all openings within
 * one test.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Orbivane.Platform;

namespace Orbivane.Tests.Store;

/// <summary>A store file that cannot be used is moved aside untouched and a fresh one started; a good one is kept.</summary>
public sealed class DamagedStoreTests : IDisposable
{
    /// <summary>
    /// The name carries a date and a time, and a number is added only if that name is already
    /// taken, as in prefs.db.corrupt-20240131-120005-2.
    /// </summary>
    static readonly Regex AsideName = new(@"^prefs\.db\.corrupt-\d{8}-\d{6}(-\d+)?$");

    readonly ScratchDir _dir = new();
    readonly Log _log = Log.Quiet();

    public void Dispose() => _dir.Dispose();

    public static TheoryData<string, byte[]> Garbage()
    {
        var random = new byte[8192];
        // The fixed seeds give the same bytes on each run, so a failure can be repeated.
        new Random(7).NextBytes(random);
        var badHeader = new byte[4096];
        Encoding.ASCII.GetBytes("SQLite format 3\0").CopyTo(badHeader, 0);
        // The header text with its closing zero is 16 bytes long, so the noise starts at offset 16
        // and leaves the signature whole.
        new Random(8).NextBytes(badHeader.AsSpan(16));
        return new()
        {
            { "random bytes", random },
            { "a few bytes of text", Encoding.ASCII.GetBytes("hello") },
            { "a SQLite header over garbage", badHeader },
        };
    }

    [Theory]
    [MemberData(nameof(Garbage))]
    public void A_file_that_is_no_database_is_moved_aside_and_a_fresh_store_started(string what, byte[] content)
    {
        File.WriteAllBytes(_dir.PrefsFile, content);

        // The block closes the store before the checks below, so the new value has to come from
        // the file when it is reopened.
        using (var prefs = PlayerPrefs.Open(_dir.Path, _log))
        {
            Assert.Empty(prefs.Entries());
            prefs.SetInt("BestScore", 3);
        }

        var aside = Assert.Single(StoreFiles.MovedAside(_dir.Path));
        Assert.Matches(AsideName, Path.GetFileName(aside));
        Assert.Equal(content, File.ReadAllBytes(aside));
        // One damaged file gives exactly one log line. Only its start and end are compared here,
        // because the reason in the brackets depends on the content.
        var line = Assert.Single(_log.Recent);
        Assert.StartsWith($"Preferences store {_dir.PrefsFile} was unreadable (", line);
        Assert.EndsWith($"; moved it to {aside} and started a fresh one", line);
        using var reopened = PlayerPrefs.Open(_dir.Path, _log);
        Assert.Equal(3, reopened.GetInt("BestScore"));
        // The count is still 1 after the second opening, which shows that the replacement file was
        // accepted without another message.
        Assert.True(_log.Recent.Count == 1, $"{what}: the fresh store should open quietly");
    }

    [Fact]
    public void The_log_line_names_sqlites_reason()
    {
        File.WriteAllBytes(_dir.PrefsFile, Encoding.ASCII.GetBytes(new string('x', 2000)));
        using var prefs = PlayerPrefs.Open(_dir.Path, _log);
        // The words in brackets are SQLite's own error text, so this also fails if the store swaps
        // them for a general message.
        Assert.Contains("was unreadable (file is not a database); moved it to ", Assert.Single(_log.Recent));
    }

    /// <summary>
    /// These are all valid SQLite databases, so only a check of what they contain can reject them.
    /// The rows vary the application id, the columns, the set of tables and the format version.
    /// 1330790998 is 0x4F524256, the id a fresh store carries, and the last row differs from a good
    /// store only in having user_version 9 instead of 1.
    /// </summary>
    [Theory]
    [InlineData("another app's table", "CREATE TABLE scores (name TEXT, points INTEGER); INSERT INTO scores VALUES ('ada', 10);")]
    [InlineData("another app's id on a look-alike table",
        "PRAGMA application_id = 1234; CREATE TABLE prefs (key TEXT PRIMARY KEY, type INTEGER, value INTEGER); INSERT INTO prefs VALUES ('a', 0, 1);")]
    [InlineData("our id but other columns", "PRAGMA application_id = 1330790998; PRAGMA user_version = 1; CREATE TABLE prefs (k TEXT, v BLOB);")]
    [InlineData("our id and a stray table",
        "PRAGMA application_id = 1330790998; PRAGMA user_version = 1; CREATE TABLE prefs (key TEXT PRIMARY KEY, type INTEGER, value INTEGER); CREATE TABLE extra (x);")]
    [InlineData("a newer format", "PRAGMA application_id = 1330790998; PRAGMA user_version = 9; CREATE TABLE prefs (key TEXT PRIMARY KEY, type INTEGER, value INTEGER);")]
    public void A_database_that_is_not_ours_is_moved_aside_unmodified(string what, string sql)
    {
        StoreFiles.Execute(_dir.PrefsFile, sql);
        // The hash is taken before Open touches the file, so a probe that wrote to the foreign
        // database before moving it would show up in the comparison below.
        var before = StoreFiles.Hash(_dir.PrefsFile);

        using (var prefs = PlayerPrefs.Open(_dir.Path, _log))
        {
            Assert.Empty(prefs.Entries());
            prefs.SetInt("tokens", 1);
        }

        var aside = Assert.Single(StoreFiles.MovedAside(_dir.Path));
        Assert.True(before == StoreFiles.Hash(aside), $"{what}: the moved file must be byte for byte the old one");
        Assert.Contains($"moved it to {aside} and started a fresh one", Assert.Single(_log.Recent));
        using var reopened = PlayerPrefs.Open(_dir.Path, _log);
        Assert.Equal(1, reopened.GetInt("tokens"));
    }

    [Fact]
    public void A_foreign_database_with_a_live_write_ahead_log_is_moved_with_it()
    {
        // Take the files of a WAL database while its connection is open, as a killed program leaves them.
        using var source = new ScratchDir();
        var sourceFile = source.File(PlayerPrefs.FileName);
        string copy;
        // The copy has to be made inside this block. Closing the last connection would checkpoint
        // the log into the database and delete the "-wal" file.
        using (var live = StoreFiles.Connect(sourceFile))
        {
            using var cmd = live.CreateCommand();
            cmd.CommandText = "PRAGMA journal_mode = WAL; CREATE TABLE notes (t TEXT); INSERT INTO notes VALUES ('keep me');";
            cmd.ExecuteNonQuery();
            copy = DataDirectory.MakeThrowawayCopy(source.Path, PlayerPrefs.FileName);
        }
        try
        {
            // Without a log in the copy the rest of the test would prove nothing.
            Assert.True(File.Exists(Path.Combine(copy, PlayerPrefs.FileName + "-wal")));

            // Opening alone triggers the move, so the body has nothing to do.
            using (PlayerPrefs.Open(copy, _log)) { }

            var aside = Assert.Single(StoreFiles.MovedAside(copy));
            // SQLite looks for the log under the database's own name plus "-wal", so the log has
            // to take the new name as well.
            Assert.True(File.Exists(aside + "-wal"), "the write-ahead log must move with its database");
            using var old = StoreFiles.Connect(aside, Microsoft.Data.Sqlite.SqliteOpenMode.ReadOnly);
            // The table and its row were committed only to the log, so reading them back shows
            // that the moved pair still belongs together.
            Assert.Equal("keep me", StoreFiles.Scalar(old, "SELECT t FROM notes"));
        }
        finally
        {
            Directory.Delete(copy, recursive: true);
        }
    }

    [Fact]
    public void A_store_with_damaged_pages_is_moved_aside()
    {
        // Each key is 50 characters long, so 2000 keys take at least 100,000 bytes, above the
        // 65,536 required below.
        using (var prefs = PlayerPrefs.Open(_dir.Path, _log))
            for (var i = 0; i < 2000; i++) prefs.SetInt($"key-{i:D5}-{new string('p', 40)}", i);
        var bytes = File.ReadAllBytes(_dir.PrefsFile);
        Assert.True(bytes.Length > 16 * 4096, "the store should span many pages");
        // Only 32,768 bytes from the middle are overwritten. The length check above guarantees
        // that they fit, and the first page stays intact, so the file still looks like a database
        // until its pages are examined.
        new Random(3).NextBytes(bytes.AsSpan(bytes.Length / 2, 8 * 4096));
        File.WriteAllBytes(_dir.PrefsFile, bytes);

        using (var prefs = PlayerPrefs.Open(_dir.Path, _log))
            Assert.Empty(prefs.Entries());

        var aside = Assert.Single(StoreFiles.MovedAside(_dir.Path));
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        var line = Assert.Single(_log.Recent);
        Assert.Contains("was unreadable (failed SQLite's quick check: ", line);
        // The quick check can report many problems, but the log entry must stay on one line.
        Assert.DoesNotContain('\n', line);
    }

    [Fact]
    public void A_good_store_is_kept()
    {
        using (var prefs = PlayerPrefs.Open(_dir.Path, _log))
        {
            prefs.SetInt("BestScore", 41);
            prefs.SetFloat("volume", 0.75f);
        }

        // Several rounds of opening and closing show that a normal start does not gradually alter
        // or reject the store.
        for (var round = 0; round < 3; round++)
        {
            using var prefs = PlayerPrefs.Open(_dir.Path, _log);
            Assert.Equal(41, prefs.GetInt("BestScore"));
            Assert.Equal(0.75f, prefs.GetFloat("volume"));
        }

        Assert.Empty(StoreFiles.MovedAside(_dir.Path));
        Assert.Empty(_log.Recent);
    }

    [Fact]
    public void An_empty_file_becomes_a_fresh_store_in_place()
    {
        // SQLite treats a file of zero bytes as a new database, so there is nothing to preserve,
        // unlike the five bytes of "hello" above.
        File.WriteAllBytes(_dir.PrefsFile, []);

        using (var prefs = PlayerPrefs.Open(_dir.Path, _log)) prefs.SetInt("a", 1);

        Assert.Empty(StoreFiles.MovedAside(_dir.Path));
        Assert.Empty(_log.Recent);
        using var c = StoreFiles.Connect(_dir.PrefsFile, Microsoft.Data.Sqlite.SqliteOpenMode.ReadOnly);
        // SQLite integers come back as long, so the expected value needs the cast to compare
        // equal.
        Assert.Equal((long)0x4F524256, StoreFiles.Scalar(c, "PRAGMA application_id"));
        Assert.Equal(1L, StoreFiles.Scalar(c, "SELECT value FROM prefs WHERE key = 'a'"));
    }

    [Fact]
    public void Moving_aside_never_overwrites_an_earlier_moved_file()
    {
        // Earlier casualties under this second's name and the next two, so the clock cannot slip past them.
        var now = DateTime.UtcNow;
        // At 12:00:05 UTC this reserves the names ending in 120005, 120006 and 120007. The format
        // and the UTC clock must match those of the store, or no name would collide.
        var earlier = Enumerable.Range(0, 3)
            .Select(s => _dir.PrefsFile + ".corrupt-" + now.AddSeconds(s).ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture))
            .ToArray();
        // Each file holds its own name, so an overwritten or swapped one is noticed.
        foreach (var f in earlier) File.WriteAllText(f, "earlier " + f);
        File.WriteAllText(_dir.PrefsFile, new string('?', 1000));

        using (PlayerPrefs.Open(_dir.Path, _log)) { }

        foreach (var f in earlier) Assert.Equal("earlier " + f, File.ReadAllText(f));
        var added = Assert.Single(StoreFiles.MovedAside(_dir.Path).Except(earlier));
        Assert.Matches(AsideName, Path.GetFileName(added));
        // The first name that collides gets "-2", so the numbering does not begin at 1.
        Assert.EndsWith("-2", added);
        Assert.Equal(new string('?', 1000), File.ReadAllText(added));
    }
}
