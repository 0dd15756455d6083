using System.Data;
using System.Data.Common;
using Npgsql;

namespace Orbivane.Server.Storage;

/// <summary>
/// The engine at scale: PostgreSQL through Npgsql's pooled data source. Several servers may share
/// one database: reports lock the player's row, saves compare versions in the UPDATE itself, and a
/// migration holds a transaction-scoped advisory lock so two servers starting at once take turns.
/// </summary>
public sealed class PostgresGameStore : SqlGameStore
{
    const long MigrationLock = 0x4F52_4256_5345_5256; // "ORBVSERV"

    readonly NpgsqlDataSource _source;

    public PostgresGameStore(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        if (string.IsNullOrEmpty(builder.ApplicationName)) builder.ApplicationName = "orbivane-server";
        // The server asks the same few dozen statements over and over: prepared once per connection, the
        // database parses and plans each once instead of at every request (unless the string says otherwise).
        if (!HasKey(connectionString, "Max Auto Prepare")) builder.MaxAutoPrepare = 64;
        if (!HasKey(connectionString, "Auto Prepare Min Usages")) builder.AutoPrepareMinUsages = 2;
        _source = NpgsqlDataSource.Create(builder.ConnectionString);
    }

    static bool HasKey(string connectionString, string key) =>
        new System.Data.Common.DbConnectionStringBuilder { ConnectionString = connectionString }.ContainsKey(key);

    public override string Engine => "postgresql";
    protected override string IdColumn => "BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY";
    protected override string BytesColumn => "BYTEA";
    protected override string ForUpdate => " FOR UPDATE";

    protected override string Series(int n) => $"SELECT generate_series(1, {n})::bigint AS x";

    protected override async Task<DbConnection> OpenAsync(CancellationToken ct) => await _source.OpenConnectionAsync(ct);

    protected override async Task<DbTransaction> BeginWriteAsync(DbConnection connection, bool migration, CancellationToken ct)
    {
        var tx = await ((NpgsqlConnection)connection).BeginTransactionAsync(IsolationLevel.ReadCommitted, ct);
        if (migration) await ExecAsync(connection, tx, "SELECT pg_advisory_xact_lock(@k)", ct, ("k", MigrationLock));
        return tx;
    }

    public override async ValueTask DisposeAsync() => await _source.DisposeAsync();
}
