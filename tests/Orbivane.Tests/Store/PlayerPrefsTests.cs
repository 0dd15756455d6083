/*
 * Writes ints and floats to the preferences store and reads them back through the same store, a
 * reopened one or plain SQL. Disposing the store commits what was set, so tests of persistence
 * close it first and then open the same folder again. While a store is still open, Flush has to
 * succeed before another connection can be expected to see the writes. The remaining tests cover
 * type mismatches, the file's format marks, allocation on reads, and the sorted and JSON listings.
 */
using Orbivane.Run;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Orbivane.Platform;

namespace Orbivane.Tests.Store;

public sealed class PlayerPrefsTests : IDisposable
{
    readonly ScratchDir _dir = new();
    readonly Log _log = Log.Quiet();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Calling this again after the earlier store is disposed stands for a restart of the game, as
    /// both use the same folder.
    /// </summary>
    PlayerPrefs Open() => PlayerPrefs.Open(_dir.Path, _log);

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-1)]
    [InlineData(-123456)]
    [InlineData(987654321)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void An_int_comes_back_the_same_after_reopening(int value)
    {
        using (var prefs = Open()) prefs.SetInt("BestScore", value);

        using var reopened = Open();
        // The fallback 42 is not among the tested values, so a lost write cannot pass. With the
        // usual default of 0, the row for 0 would pass even if nothing had been stored.
        Assert.Equal(value, reopened.GetInt("BestScore", 42));
        Assert.True(reopened.HasKey("BestScore"));
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(2.66002f)]
    [InlineData(-3.5f)]
    [InlineData(float.Epsilon)]
    [InlineData(1e30f)]
    [InlineData(-0f)]
    [InlineData(float.MaxValue)]
    [InlineData(float.NaN)]
    [InlineData(float.NegativeInfinity)]
    public void A_float_comes_back_bit_for_bit_after_reopening(float value)
    {
        using (var prefs = Open()) prefs.SetFloat("volume", value);

        using var reopened = Open();
        // Bits are compared because -0f and 0f are equal as numbers although their sign bits
        // differ. The fallback 7f is not among the tested values.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(reopened.GetFloat("volume", 7f)));
    }

    [Fact]
    public void Keys_are_case_sensitive()
    {
        using (var prefs = Open())
        {
            prefs.SetInt("Grim", 1);
            prefs.SetInt("grim", 2);
            prefs.SetFloat("GRIM", 3.5f);
        }

        using var reopened = Open();
        Assert.Equal(1, reopened.GetInt("Grim"));
        Assert.Equal(2, reopened.GetInt("grim"));
        Assert.Equal(3.5f, reopened.GetFloat("GRIM"));
        Assert.False(reopened.HasKey("gRIM"));
        // If case were ignored, the three writes would end up as one entry.
        Assert.Equal(3, reopened.Entries().Count);
    }

    [Fact]
    public void Absent_keys_and_keys_of_the_other_type_give_the_default()
    {
        using var prefs = Open();
        prefs.SetInt("tokens", 12);
        prefs.SetFloat("volume", 0.25f);

        Assert.False(prefs.HasKey("missing"));
        Assert.Equal(0, prefs.GetInt("missing"));
        Assert.Equal(-5, prefs.GetInt("missing", -5));
        Assert.Equal(0f, prefs.GetFloat("missing"));
        Assert.Equal(9.5f, prefs.GetFloat("missing", 9.5f));

        // A read of the wrong type does not convert: the int 12 read as a float gives the fallback
        // 9.5, not 12. The key still counts as present.
        Assert.Equal(9.5f, prefs.GetFloat("tokens", 9.5f));
        Assert.Equal(-5, prefs.GetInt("volume", -5));
        Assert.True(prefs.HasKey("tokens"));
        Assert.True(prefs.HasKey("volume"));
    }

    [Fact]
    public void Writing_a_key_with_the_other_type_replaces_it()
    {
        using (var prefs = Open())
        {
            prefs.SetInt("speed", 3);
            prefs.SetFloat("speed", 3.25f);
        }

        // A key has one entry that holds both type and value, so after the switch the old int is
        // gone and GetInt returns its fallback.
        using var reopened = Open();
        Assert.Equal(3.25f, reopened.GetFloat("speed"));
        Assert.Equal(-1, reopened.GetInt("speed", -1));
        // The change back to an int is read from the open store, so the replacement must be
        // visible at once and not only after reopening.
        reopened.SetInt("speed", 4);
        Assert.Equal(4, reopened.GetInt("speed"));
        Assert.Equal(-1f, reopened.GetFloat("speed", -1f));
        Assert.Single(reopened.Entries());
    }

    [Fact]
    public void A_write_is_in_the_file_as_soon_as_the_writer_has_committed_it()
    {
        using var prefs = Open();
        prefs.SetInt("BestScore", 77);
        prefs.SetFloat("volume", 0.5f);
        // SetInt and SetFloat do not wait for the file, so the test must wait for the commit
        // before it looks from outside.
        Assert.True(prefs.Flush(TimeSpan.FromSeconds(10)));

        // Another connection sees both rows while the store is still open.
        using var other = StoreFiles.Connect(prefs.Path, SqliteOpenMode.ReadOnly);
        Assert.Equal(77L, StoreFiles.Scalar(other, "SELECT value FROM prefs WHERE key = 'BestScore' AND type = 0"));
        // A float is stored as the integer with the same 32 bits and marked as type 1, while ints
        // have type 0. For 0.5f the column holds 0x3F000000, which is 1056964608.
        Assert.Equal((long)BitConverter.SingleToInt32Bits(0.5f), StoreFiles.Scalar(other, "SELECT value FROM prefs WHERE key = 'volume' AND type = 1"));
    }

    [Fact]
    public void The_file_is_a_marked_write_ahead_logged_store_left_whole_on_dispose()
    {
        string path;
        using (var prefs = Open())
        {
            path = prefs.Path;
            Assert.Equal(_dir.PrefsFile, path);
            // No Flush follows these writes, so disposing has to commit all 50 of them.
            for (var i = 0; i < 50; i++) prefs.SetInt("k" + i, i);
        }

        Assert.False(File.Exists(path + "-wal"), "closing should checkpoint and remove the write-ahead log");
        using var c = StoreFiles.Connect(path, SqliteOpenMode.ReadOnly);
        // The journal mode is recorded in the database file, so a new connection still reports it
        // after the log has been removed.
        Assert.Equal("wal", StoreFiles.Scalar(c, "PRAGMA journal_mode"));
        Assert.Equal((long)0x4F524256, StoreFiles.Scalar(c, "PRAGMA application_id"));
        Assert.Equal(1L, StoreFiles.Scalar(c, "PRAGMA user_version"));
        Assert.Equal("ok", StoreFiles.Scalar(c, "PRAGMA integrity_check"));
        Assert.Equal(50L, StoreFiles.Scalar(c, "SELECT count(*) FROM prefs"));
    }

    [Fact]
    public void Reads_allocate_nothing()
    {
        using var prefs = Open();
        prefs.SetInt("BestScore", 10);
        prefs.SetFloat("volume", 0.5f);
        long sum = 0;
        // The first calls may allocate for one-time setup, so they are made before the measurement
        // starts.
        sum += prefs.GetInt("BestScore") + (long)prefs.GetFloat("volume") + (prefs.HasKey("x") ? 1 : 0); // warm up

        // The counter covers only the current thread, so work done on another thread does not
        // disturb the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
        {
            sum += prefs.GetInt("BestScore");
            sum += (long)prefs.GetFloat("volume");
            // A missing key is read too, so the fallback path must also be free of allocations.
            sum += prefs.GetInt("missing", 1);
            sum += prefs.HasKey("BestScore") ? 1 : 0;
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Using the sum keeps the reads from being optimised away. Each round adds 10 + 0 + 1 + 1,
        // so with the warm-up it ends at 12010.
        Assert.True(sum > 0);
    }

    [Fact]
    public void Entries_are_sorted_by_key_ordinally_with_boxed_values()
    {
        using var prefs = Open();
        prefs.SetInt("b", 2);
        prefs.SetFloat("a", 1.5f);
        prefs.SetInt("B", 3);
        prefs.SetInt("_", 4);

        var entries = prefs.Entries();

        // Ordinal order follows the character codes: B is 66, _ is 95, a is 97 and b is 98. A
        // culture-aware sort could place them differently.
        Assert.Equal(new[] { "B", "_", "a", "b" }, entries.Select(e => e.Key));
        // The boxed type counts as well: ints must come back as int and 1.5f as float, or the
        // objects are not equal.
        Assert.Equal(new object[] { 3, 4, 1.5f, 2 }, entries.Select(e => e.Value));
    }

    [Fact]
    public void ToJson_is_valid_json_with_the_right_values()
    {
        using var prefs = Open();
        prefs.SetInt("BestScore", 1234);
        prefs.SetInt("tokens", -7);
        prefs.SetFloat("one", 1f);
        prefs.SetFloat("tenth", 0.1f);
        prefs.SetFloat("odd", 2.66002f);
        prefs.SetFloat("huge", 1e30f);
        prefs.SetFloat("nan", float.NaN);
        prefs.SetFloat("inf", float.PositiveInfinity);
        // This key needs escapes for the quote, backslash, tab and line break, and it also has
        // characters outside ASCII.
        prefs.SetInt("quote\" back\\ tab\t nl\n é ☄", 5);

        var json = prefs.ToJson();
        // The parser rejects raw control characters in strings and a bare NaN, so parsing already
        // tests the escaping.
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;

        Assert.Equal(prefs.Entries().Select(e => e.Key), root.EnumerateObject().Select(p => p.Name));
        Assert.Equal(1234, root.GetProperty("BestScore").GetInt32());
        Assert.Equal(-7, root.GetProperty("tokens").GetInt32());
        Assert.Equal(5, root.GetProperty("quote\" back\\ tab\t nl\n é ☄").GetInt32());
        foreach (var (key, value) in new[] { ("one", 1f), ("tenth", 0.1f), ("odd", 2.66002f), ("huge", 1e30f) })
        {
            var element = root.GetProperty(key);
            Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(element.GetSingle()));
            // A whole float must keep a decimal point or an exponent, so 1f is written as 1.0 and
            // cannot be taken for an int.
            Assert.True(element.GetRawText().IndexOfAny(['.', 'E', 'e']) >= 0, $"{key} should read as a float: {element.GetRawText()}");
        }
        // JSON has no numbers for NaN or infinity, so these values are written as strings.
        Assert.Equal("NaN", root.GetProperty("nan").GetString());
        Assert.Equal("Infinity", root.GetProperty("inf").GetString());
        Assert.Contains("\"one\": 1.0", json);
    }

    [Fact]
    public void ToJson_of_an_empty_store_is_an_empty_object()
    {
        using var prefs = Open();
        // The match is exact, so an empty store must give no space or line break between the
        // braces.
        Assert.Equal("{}", prefs.ToJson());
    }
}
