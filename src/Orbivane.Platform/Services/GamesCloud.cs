using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Orbivane.Platform;

/// <summary>
/// The games service's own data: accounts, leaderboards (best value per player) and saved games,
/// in a SQLite file in the cloud folder. Several devices (data dirs) may share one cloud folder;
/// each opens its own connection and SQLite serialises their writes.
/// </summary>
/// <remarks>
/// Schema (application_id 'ORBC', user_version 1):
/// <c>players(name PRIMARY KEY, created)</c>, <c>scores(board, player, value, updated)</c> keyed by
/// board and player, <c>saves(player, name, data BLOB, version, modified)</c> keyed by player and name.
/// Every statement takes parameters; no outside text is ever spliced into SQL. WAL mode with
/// synchronous=NORMAL: a commit survives the process being killed. A file that is not a database,
/// fails the quick check or belongs to some other program is renamed aside with a log line, and a
/// fresh one is started.
/// </remarks>
public sealed class GamesCloud : IDisposable
{
    public const string FileName = "cloud.db";
    internal const int ApplicationId = 0x4F524243; // 'ORBC'
    const int FormatVersion = 1;

    readonly SqliteConnection _connection;
    bool _disposed;

    GamesCloud(string path, SqliteConnection connection)
    {
        Path = path;
        _connection = connection;
    }

    public string Path { get; }

    /// <summary>Opens (or creates) the cloud database in <paramref name="cloudDir"/>, which must exist.</summary>
    public static GamesCloud Open(string cloudDir, Log log)
    {
        ArgumentException.ThrowIfNullOrEmpty(cloudDir);
        var dir = System.IO.Path.GetFullPath(cloudDir);
        if (!Directory.Exists(dir)) throw new DirectoryNotFoundException($"the cloud dir '{dir}' does not exist");
        var path = System.IO.Path.Combine(dir, FileName);
        if (StoreFile.Unusable(path) is { } why) throw new StoreUnavailableException("the cloud database", path, why);
        try
        {
            if (File.Exists(path) && Problem(path) is { } problem)
            {
                var aside = MoveAside(path);
                log.Write($"Cloud database {path} was unreadable ({problem}); moved it to {aside} and started a fresh one");
            }
        }
        catch (SqliteException e)
        {
            throw new StoreUnavailableException("the cloud database", path, e.Message, e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StoreUnavailableException("the cloud database", path, StoreFile.Reason(e), e);
        }

        var connection = new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadWriteCreate));
        try
        {
            connection.Open();
            Execute(connection, "PRAGMA busy_timeout = 5000");
            Execute(connection, "PRAGMA journal_mode = WAL");
            Execute(connection, "PRAGMA synchronous = NORMAL");
            // Immediate: two starts making the tables at once take turns instead of both trying.
            using (var tx = connection.BeginTransaction(deferred: false))
            {
                if (Scalar(connection, tx, "SELECT count(*) FROM sqlite_schema WHERE type = 'table' AND name = 'saves'") is not long n || n == 0)
                {
                    Execute(connection,
                        "CREATE TABLE IF NOT EXISTS players (name TEXT PRIMARY KEY NOT NULL, created INTEGER NOT NULL) STRICT; " +
                        "CREATE TABLE IF NOT EXISTS scores (board TEXT NOT NULL, player TEXT NOT NULL, value INTEGER NOT NULL, updated INTEGER NOT NULL, PRIMARY KEY (board, player)) STRICT; " +
                        "CREATE TABLE IF NOT EXISTS saves (player TEXT NOT NULL, name TEXT NOT NULL, data BLOB NOT NULL, version INTEGER NOT NULL, modified INTEGER NOT NULL, PRIMARY KEY (player, name)) STRICT; " +
                        $"PRAGMA application_id = {ApplicationId}; PRAGMA user_version = {FormatVersion};", tx);
                }
                Execute(connection, "CREATE TABLE IF NOT EXISTS daily (day TEXT PRIMARY KEY NOT NULL, seed INTEGER NOT NULL, drawn INTEGER NOT NULL) STRICT", tx);
                Execute(connection, "CREATE TABLE IF NOT EXISTS best_runs (board TEXT NOT NULL, player TEXT NOT NULL, value INTEGER NOT NULL, recording BLOB NOT NULL, at INTEGER NOT NULL, PRIMARY KEY (board, player)) STRICT", tx);
                tx.Commit();
            }
            return new GamesCloud(path, connection);
        }
        catch (SqliteException e)
        {
            connection.Dispose();
            throw new StoreUnavailableException("the cloud database", path, e.Message, e);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>Makes sure the player has an account.</summary>
    public void EnsurePlayer(string player)
    {
        using var cmd = Command("INSERT INTO players (name, created) VALUES ($p, $t) ON CONFLICT (name) DO NOTHING");
        cmd.Parameters.AddWithValue("$p", player);
        cmd.Parameters.AddWithValue("$t", Now());
        cmd.ExecuteNonQuery();
    }

    /// <summary>Records a value on a board; the board keeps each player's best (highest) value.</summary>
    public void SubmitScore(string board, string player, long value)
    {
        using var cmd = Command(
            "INSERT INTO scores (board, player, value, updated) VALUES ($b, $p, $v, $t) " +
            "ON CONFLICT (board, player) DO UPDATE SET value = excluded.value, updated = excluded.updated WHERE excluded.value > scores.value");
        cmd.Parameters.AddWithValue("$b", board);
        cmd.Parameters.AddWithValue("$p", player);
        cmd.Parameters.AddWithValue("$v", value);
        cmd.Parameters.AddWithValue("$t", Now());
        cmd.ExecuteNonQuery();
    }

    /// <summary>The board's best values, highest first (ties by name); equal values share a rank.</summary>
    public IReadOnlyList<LeaderboardEntry> Standings(string board, int limit)
    {
        using var cmd = Command(
            "SELECT player, value, (SELECT count(*) FROM scores b WHERE b.board = s.board AND b.value > s.value) + 1 AS rank " +
            "FROM scores s WHERE board = $b ORDER BY value DESC, player ASC LIMIT $n");
        cmd.Parameters.AddWithValue("$b", board);
        cmd.Parameters.AddWithValue("$n", Math.Max(0, limit));
        var list = new List<LeaderboardEntry>();
        using var reader = cmd.ExecuteReader();
        while (reader.Read()) list.Add(new LeaderboardEntry((int)reader.GetInt64(2), reader.GetString(0), reader.GetInt64(1)));
        return list;
    }

    /// <summary>A page of the board from <paramref name="offset"/> on, with the board's size.</summary>
    public BoardPage Page(string board, int offset, int limit)
    {
        using var cmd = Command(
            "SELECT player, value, (SELECT count(*) FROM scores b WHERE b.board = s.board AND b.value > s.value) + 1 AS rank " +
            "FROM scores s WHERE board = $b ORDER BY value DESC, player ASC LIMIT $n OFFSET $o");
        cmd.Parameters.AddWithValue("$b", board);
        cmd.Parameters.AddWithValue("$n", Math.Max(0, limit));
        cmd.Parameters.AddWithValue("$o", Math.Max(0, offset));
        var list = new List<LeaderboardEntry>();
        using (var reader = cmd.ExecuteReader())
            while (reader.Read()) list.Add(new LeaderboardEntry((int)reader.GetInt64(2), reader.GetString(0), reader.GetInt64(1)));
        using var count = Command("SELECT count(*) FROM scores WHERE board = $b");
        count.Parameters.AddWithValue("$b", board);
        return new BoardPage((long)count.ExecuteScalar()!, Math.Max(0, offset), list);
    }

    /// <summary>The player's line on the board, or null when they have none.</summary>
    public LeaderboardEntry? EntryOf(string board, string player)
    {
        if (BestOf(board, player) is not { } value) return null;
        using var cmd = Command("SELECT count(*) FROM scores WHERE board = $b AND value > $v");
        cmd.Parameters.AddWithValue("$b", board);
        cmd.Parameters.AddWithValue("$v", value);
        return new LeaderboardEntry((int)(long)cmd.ExecuteScalar()! + 1, player, value);
    }

    /// <summary>Up to <paramref name="count"/> lines above the player's, theirs, and as many below, in board order.</summary>
    public IReadOnlyList<LeaderboardEntry> Around(string board, string player, int count)
    {
        if (EntryOf(board, player) is not { } me) return Array.Empty<LeaderboardEntry>();
        using var cmd = Command("SELECT count(*) FROM scores WHERE board = $b AND (value > $v OR (value = $v AND player < $p))");
        cmd.Parameters.AddWithValue("$b", board);
        cmd.Parameters.AddWithValue("$v", me.Value);
        cmd.Parameters.AddWithValue("$p", player);
        var position = (int)(long)cmd.ExecuteScalar()!;
        var from = Math.Max(0, position - Math.Max(0, count));
        return Page(board, from, position - from + 1 + Math.Max(0, count)).Entries;
    }

    /// <summary>The player's best value on the board, or null.</summary>
    public long? BestOf(string board, string player)
    {
        using var cmd = Command("SELECT value FROM scores WHERE board = $b AND player = $p");
        cmd.Parameters.AddWithValue("$b", board);
        cmd.Parameters.AddWithValue("$p", player);
        return cmd.ExecuteScalar() is long v ? v : null;
    }

    /// <summary>
    /// The day's seed: drawn from the cryptographic source the first time any device sharing this cloud
    /// asks, and the same for everyone after (the first draw stored wins). A day already drawn is only read, so
    /// the title screen's ask, answered on the main thread at every start, writes nothing.
    /// </summary>
    public ulong DailySeed(DateOnly day)
    {
        var key = DailyClimb.Key(day);
        if (StoredSeed(key) is { } drawn) return drawn;
        using (var draw = Command("INSERT INTO daily (day, seed, drawn) VALUES ($d, $s, $t) ON CONFLICT (day) DO NOTHING"))
        {
            draw.Parameters.AddWithValue("$d", key);
            draw.Parameters.AddWithValue("$s", unchecked((long)DailyClimb.DrawSeed()));
            draw.Parameters.AddWithValue("$t", Now());
            draw.ExecuteNonQuery();
        }
        return StoredSeed(key)!.Value;
    }

    ulong? StoredSeed(string day)
    {
        using var read = Command("SELECT seed FROM daily WHERE day = $d");
        read.Parameters.AddWithValue("$d", day);
        return read.ExecuteScalar() is long seed ? unchecked((ulong)seed) : null;
    }

    /// <summary>
    /// Keeps a run's own compressed recording as the player's best on a board (a day's, "BOARD@yyyy-MM-dd"):
    /// the first one, or one with a higher score than the one kept; false when the kept one stays.
    /// </summary>
    public bool KeepBestRun(string board, string player, long value, byte[] recording)
    {
        using var cmd = Command(
            "INSERT INTO best_runs (board, player, value, recording, at) VALUES ($b, $p, $v, $r, $t) " +
            "ON CONFLICT (board, player) DO UPDATE SET value = excluded.value, recording = excluded.recording, at = excluded.at WHERE excluded.value > best_runs.value");
        cmd.Parameters.AddWithValue("$b", board);
        cmd.Parameters.AddWithValue("$p", player);
        cmd.Parameters.AddWithValue("$v", value);
        cmd.Parameters.Add("$r", SqliteType.Blob).Value = recording;
        cmd.Parameters.AddWithValue("$t", Now());
        return cmd.ExecuteNonQuery() > 0;
    }

    /// <summary>The best run kept on a board (ties to the earlier one), or the named player's; null when there is none.</summary>
    public GhostRun? BestRun(string board, string? player)
    {
        using var cmd = Command(player is null
            ? "SELECT player, value, recording FROM best_runs WHERE board = $b ORDER BY value DESC, at ASC, player ASC LIMIT 1"
            : "SELECT player, value, recording FROM best_runs WHERE board = $b AND player = $p");
        cmd.Parameters.AddWithValue("$b", board);
        if (player is not null) cmd.Parameters.AddWithValue("$p", player);
        using var reader = cmd.ExecuteReader();
        return reader.Read() ? new GhostRun(reader.GetString(0), reader.GetInt64(1), (byte[])reader.GetValue(2)) : null;
    }

    /// <summary>Opens a saved game by name, making an empty one when the player has none yet.</summary>
    public SavedGameMeta OpenSave(string player, string name)
    {
        using (var create = Command("INSERT INTO saves (player, name, data, version, modified) VALUES ($p, $n, zeroblob(0), 0, $t) ON CONFLICT (player, name) DO NOTHING"))
        {
            create.Parameters.AddWithValue("$p", player);
            create.Parameters.AddWithValue("$n", name);
            create.Parameters.AddWithValue("$t", Now());
            create.ExecuteNonQuery();
        }
        return MetaOf(player, name)!;
    }

    public SavedGameMeta? MetaOf(string player, string name)
    {
        using var cmd = Command("SELECT version, modified FROM saves WHERE player = $p AND name = $n");
        cmd.Parameters.AddWithValue("$p", player);
        cmd.Parameters.AddWithValue("$n", name);
        using var reader = cmd.ExecuteReader();
        if (!reader.Read()) return null;
        return new SavedGameMeta(player, name, reader.GetInt64(0), DateTime.UnixEpoch.AddMilliseconds(reader.GetInt64(1)));
    }

    /// <summary>The saved game's bytes (empty when it holds nothing yet), or null when there is no such saved game.</summary>
    public byte[]? ReadSave(string player, string name)
    {
        using var cmd = Command("SELECT data FROM saves WHERE player = $p AND name = $n");
        cmd.Parameters.AddWithValue("$p", player);
        cmd.Parameters.AddWithValue("$n", name);
        return cmd.ExecuteScalar() as byte[];
    }

    /// <summary>Replaces the saved game's data and moves it to the next version.</summary>
    public SavedGameMeta CommitSave(string player, string name, byte[] data)
    {
        using (var cmd = Command(
            "INSERT INTO saves (player, name, data, version, modified) VALUES ($p, $n, $d, 1, $t) " +
            "ON CONFLICT (player, name) DO UPDATE SET data = excluded.data, version = saves.version + 1, modified = excluded.modified"))
        {
            cmd.Parameters.AddWithValue("$p", player);
            cmd.Parameters.AddWithValue("$n", name);
            cmd.Parameters.Add("$d", SqliteType.Blob).Value = data;
            cmd.Parameters.AddWithValue("$t", Now());
            cmd.ExecuteNonQuery();
        }
        return MetaOf(player, name)!;
    }

    /// <summary>
    /// Replaces the saved game's data only if it is still at <paramref name="expectedVersion"/> (0: there is
    /// none yet, or it holds nothing); returns the new version's metadata, or null when it moved on.
    /// </summary>
    public SavedGameMeta? TryCommitSave(string player, string name, long expectedVersion, byte[] data)
    {
        using var tx = _connection.BeginTransaction();
        using (var create = Command("INSERT INTO saves (player, name, data, version, modified) VALUES ($p, $n, zeroblob(0), 0, $t) ON CONFLICT (player, name) DO NOTHING"))
        {
            create.Transaction = tx;
            create.Parameters.AddWithValue("$p", player);
            create.Parameters.AddWithValue("$n", name);
            create.Parameters.AddWithValue("$t", Now());
            create.ExecuteNonQuery();
        }
        using var cmd = Command("UPDATE saves SET data = $d, version = version + 1, modified = $t WHERE player = $p AND name = $n AND version = $e");
        cmd.Transaction = tx;
        cmd.Parameters.AddWithValue("$p", player);
        cmd.Parameters.AddWithValue("$n", name);
        cmd.Parameters.Add("$d", SqliteType.Blob).Value = data;
        cmd.Parameters.AddWithValue("$t", Now());
        cmd.Parameters.AddWithValue("$e", expectedVersion);
        if (cmd.ExecuteNonQuery() == 0) return null;
        tx.Commit();
        return MetaOf(player, name);
    }

    /// <summary>The names of the player's saved games.</summary>
    public IReadOnlyList<string> SaveNames(string player)
    {
        using var cmd = Command("SELECT name FROM saves WHERE player = $p ORDER BY name");
        cmd.Parameters.AddWithValue("$p", player);
        var list = new List<string>();
        using var reader = cmd.ExecuteReader();
        while (reader.Read()) list.Add(reader.GetString(0));
        return list;
    }

    public IReadOnlyList<string> Players()
    {
        using var cmd = Command("SELECT name FROM players ORDER BY name");
        var list = new List<string>();
        using var reader = cmd.ExecuteReader();
        while (reader.Read()) list.Add(reader.GetString(0));
        return list;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _connection.Dispose();
    }

    SqliteCommand Command(string sql)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var cmd = _connection.CreateCommand();
        cmd.CommandText = sql;
        return cmd;
    }

    static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    static string ConnectionString(string path, SqliteOpenMode mode) => new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = mode,
        Pooling = false,
    }.ToString();

    /// <summary>Why an existing file cannot be used as the cloud database, or null when it can.</summary>
    static string? Problem(string path)
    {
        try
        {
            using var connection = new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadOnly));
            connection.Open();
            var verdict = Scalar(connection, null, "PRAGMA quick_check") as string;
            if (verdict != "ok") return "failed SQLite's quick check";
            var appId = Convert.ToInt64(Scalar(connection, null, "PRAGMA application_id"), CultureInfo.InvariantCulture);
            var tables = Convert.ToInt64(Scalar(connection, null, "SELECT count(*) FROM sqlite_schema"), CultureInfo.InvariantCulture);
            if (appId == 0 && tables == 0) return null;
            if (appId != ApplicationId) return "not an Orbivane cloud database";
            return null;
        }
        catch (SqliteException e) when ((e.SqliteErrorCode & 0xFF) is SQLitePCL.raw.SQLITE_NOTADB or SQLitePCL.raw.SQLITE_CORRUPT)
        {
            return e.Message;
        }
    }

    static string MoveAside(string path)
    {
        var stamp = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = stamp;
        for (var n = 2; File.Exists(target); n++) target = $"{stamp}-{n}";
        File.Move(path, target);
        foreach (var suffix in new[] { "-wal", "-shm" })
            if (File.Exists(path + suffix)) File.Move(path + suffix, target + suffix);
        return target;
    }

    static object? Scalar(SqliteConnection connection, SqliteTransaction? tx, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    static void Execute(SqliteConnection connection, string sql, SqliteTransaction? tx = null)
    {
        using var cmd = connection.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
