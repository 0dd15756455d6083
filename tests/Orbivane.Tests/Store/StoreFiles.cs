using System.Security.Cryptography;
using Microsoft.Data.Sqlite;

namespace Orbivane.Tests.Store;

/// <summary>A fresh folder under the temp folder for one test, removed afterwards.</summary>
public sealed class ScratchDir : IDisposable
{
    public ScratchDir()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "orbivane-store-test-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public string PrefsFile => File(Orbivane.Platform.PlayerPrefs.FileName);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Plain SQLite access and file fingerprints, to look at a store from outside.</summary>
public static class StoreFiles
{
    public static SqliteConnection Connect(string path, SqliteOpenMode mode = SqliteOpenMode.ReadWriteCreate)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = mode, Pooling = false }.ToString());
        c.Open();
        return c;
    }

    public static object? Scalar(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    public static void Execute(string path, string sql)
    {
        using var c = Connect(path);
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Empties a store's log of writes (`wal_checkpoint(TRUNCATE)`), waiting a few seconds for a writer that
    /// holds it: a test that fills the disk does this first, since a log that has been checkpointed is written
    /// again from its start, into room it already holds, and would need no new space on the full disk.
    /// </summary>
    public static void EmptyWriteLog(string path) => Execute(path, "PRAGMA busy_timeout = 5000; PRAGMA wal_checkpoint(TRUNCATE)");

    public static string Hash(string path) => Convert.ToHexString(SHA256.HashData(System.IO.File.ReadAllBytes(path)));

    /// <summary>The files in <paramref name="dir"/> that a store was moved aside to.</summary>
    public static string[] MovedAside(string dir) =>
        Directory.GetFiles(dir, Orbivane.Platform.PlayerPrefs.FileName + ".corrupt-*")
            .Where(f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .ToArray();
}

/// <summary>Another program's connection holding a database's write lock until released (or disposed).</summary>
public sealed class SqliteHold : IDisposable
{
    readonly SqliteConnection _c;
    bool _released;

    public SqliteHold(string path)
    {
        _c = StoreFiles.Connect(path);
        using var cmd = _c.CreateCommand();
        cmd.CommandText = "BEGIN IMMEDIATE";
        cmd.ExecuteNonQuery();
    }

    /// <summary>Gives the lock up (once; from any one thread at a time).</summary>
    public void Release()
    {
        if (_released) return;
        _released = true;
        using (var cmd = _c.CreateCommand()) { cmd.CommandText = "ROLLBACK"; cmd.ExecuteNonQuery(); }
        _c.Dispose();
    }

    public void Dispose() => Release();
}
