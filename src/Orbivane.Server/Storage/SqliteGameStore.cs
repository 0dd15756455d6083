using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Orbivane.Server.Storage;

/// <summary>
/// The embedded engine: one SQLite file in WAL mode. Readers run side by side; writers take turns in
/// this process (one at a time, in order) and, against another process on the same file, through
/// SQLite's own lock with a busy timeout. synchronous=NORMAL in WAL: a commit that was answered
/// survives the process being killed.
/// </summary>
public sealed class SqliteGameStore : SqlGameStore
{
    public const string FileName = "games.db";

    readonly string _connectionString;
    readonly SemaphoreSlim _writer = new(1, 1);

    public SqliteGameStore(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        _connectionString = new SqliteConnectionStringBuilder { DataSource = Path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true, DefaultTimeout = 30 }.ToString();
    }

    public string Path { get; }
    public override string Engine => "sqlite";
    protected override string IdColumn => "INTEGER PRIMARY KEY";
    protected override string BytesColumn => "BLOB";
    protected override string ForUpdate => "";

    protected override string Series(int n) =>
        $"WITH RECURSIVE series(x) AS (SELECT 1 UNION ALL SELECT x + 1 FROM series WHERE x < {n}) SELECT x FROM series";

    protected override async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync(ct);
        await using var cmd = connection.CreateCommand();
        // WAL is a property of the file (set once); the rest belongs to each connection.
        cmd.CommandText = _walSet ? "PRAGMA busy_timeout = 30000; PRAGMA synchronous = NORMAL; PRAGMA foreign_keys = ON;"
            : "PRAGMA busy_timeout = 30000; PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL; PRAGMA foreign_keys = ON;";
        await cmd.ExecuteNonQueryAsync(ct);
        _walSet = true;
        return connection;
    }

    volatile bool _walSet;

    protected override async Task<DbTransaction> BeginWriteAsync(DbConnection connection, bool migration, CancellationToken ct)
    {
        // BEGIN IMMEDIATE: the write lock is taken at once, so two servers migrating one file take turns.
        return await ((SqliteConnection)connection).BeginTransactionAsync(System.Data.IsolationLevel.Serializable, ct);
    }

    protected override async ValueTask<IDisposable?> WriterTurnAsync(CancellationToken ct)
    {
        await _writer.WaitAsync(ct);
        return new Turn(_writer);
    }

    sealed class Turn(SemaphoreSlim gate) : IDisposable
    {
        public void Dispose() => gate.Release();
    }

    public override ValueTask DisposeAsync()
    {
        // Only this file's idle connections close: another store in the same process (a test's) keeps its own.
        using (var mine = new SqliteConnection(_connectionString)) SqliteConnection.ClearPool(mine);
        _writer.Dispose();
        return ValueTask.CompletedTask;
    }
}
