using System.Data;
using System.Data.Common;

namespace Orbivane.Server.Storage;

/// <summary>
/// The games service's tables on any SQL engine: the statements are shared, the engines differ only
/// in the few places a dialect does (identity columns, byte columns, row locks, how a migration
/// holds off a second server). Ranks never scan a board: a per-value count table says how many
/// players stand at each value and a per-bucket one how many stand in each run of
/// <see cref="BucketWidth"/> values, so a rank is a sum over the buckets above the value's bucket and
/// over the values above it inside its own (a few dozen rows each, however many players), and a page
/// is an index range on (board, scope, value).
/// </summary>
public abstract class SqlGameStore : IGameStore
{
    public abstract string Engine { get; }

    /// <summary>Column type of an account's generated id, including its key.</summary>
    protected abstract string IdColumn { get; }
    protected abstract string BytesColumn { get; }
    /// <summary>" FOR UPDATE" where the engine locks rows read in a transaction, else empty.</summary>
    protected abstract string ForUpdate { get; }

    protected abstract Task<DbConnection> OpenAsync(CancellationToken ct);

    /// <summary>A connection of the store's own, for a test that writes rows as an older server did.</summary>
    internal Task<DbConnection> OpenForTestAsync(CancellationToken ct) => OpenAsync(ct);

    /// <summary>A write transaction that holds off other writers of what it reads (and, for a migration, other servers).</summary>
    protected abstract Task<DbTransaction> BeginWriteAsync(DbConnection connection, bool migration, CancellationToken ct);

    /// <summary>Serialises writers in this process where the engine would only make them wait on a file lock.</summary>
    protected virtual ValueTask<IDisposable?> WriterTurnAsync(CancellationToken ct) => ValueTask.FromResult<IDisposable?>(null);

    /// <summary>A statement that yields 1..n as column x, for seeding.</summary>
    protected abstract string Series(int n);

    public abstract ValueTask DisposeAsync();

    // ------------------------------------------------------------------ schema

    /// <summary>The schema, one step per version; a step never changes once released.</summary>
    protected IReadOnlyList<string> Migrations => new[]
    {
        $"""
        CREATE TABLE players (id {IdColumn}, name TEXT NOT NULL, name_key TEXT NOT NULL UNIQUE, password_hash TEXT NOT NULL, created BIGINT NOT NULL);
        CREATE TABLE credentials (hash {BytesColumn} PRIMARY KEY, player_id BIGINT NOT NULL REFERENCES players (id), created BIGINT NOT NULL);
        CREATE INDEX credentials_by_player ON credentials (player_id);
        CREATE TABLE scores (board TEXT NOT NULL, scope TEXT NOT NULL, player_id BIGINT NOT NULL REFERENCES players (id), value BIGINT NOT NULL, updated BIGINT NOT NULL, PRIMARY KEY (board, scope, player_id));
        CREATE INDEX scores_by_value ON scores (board, scope, value DESC, player_id);
        CREATE TABLE score_counts (board TEXT NOT NULL, scope TEXT NOT NULL, value BIGINT NOT NULL, n BIGINT NOT NULL, PRIMARY KEY (board, scope, value));
        CREATE TABLE reports (player_id BIGINT NOT NULL, idem_key TEXT NOT NULL, board TEXT NOT NULL, value BIGINT NOT NULL, at BIGINT NOT NULL, PRIMARY KEY (player_id, idem_key));
        CREATE TABLE saves (player_id BIGINT NOT NULL REFERENCES players (id), name TEXT NOT NULL, data {BytesColumn} NOT NULL, version BIGINT NOT NULL, modified BIGINT NOT NULL, PRIMARY KEY (player_id, name));
        """,
        // 2: report keys are kept for a while, not for ever; the index finds the old ones.
        "CREATE INDEX reports_by_time ON reports (at)",
        // 3: verified runs, by the hash of their recording, so a run is taken once; and each player's
        // level as their last verified run left it, which the next run's recorded store must agree with.
        """
        CREATE TABLE verified_runs (hash TEXT PRIMARY KEY, player_id BIGINT NOT NULL REFERENCES players (id), board TEXT NOT NULL, value BIGINT NOT NULL, at BIGINT NOT NULL);
        CREATE INDEX verified_runs_by_player ON verified_runs (player_id);
        CREATE TABLE verified_records (player_id BIGINT PRIMARY KEY REFERENCES players (id), level BIGINT NOT NULL, updated BIGINT NOT NULL);
        """,
        // 4: each UTC day's climb seed, drawn at random by the first ask for the day.
        "CREATE TABLE daily_seeds (day TEXT PRIMARY KEY, seed BIGINT NOT NULL, drawn BIGINT NOT NULL)",
        // 5: the recording of each player's best verified run on each day's board, for the ghost of the day.
        $"""
        CREATE TABLE best_runs (board TEXT NOT NULL, scope TEXT NOT NULL, player_id BIGINT NOT NULL REFERENCES players (id), value BIGINT NOT NULL, recording {BytesColumn} NOT NULL, at BIGINT NOT NULL, PRIMARY KEY (board, scope, player_id));
        CREATE INDEX best_runs_by_value ON best_runs (board, scope, value DESC, player_id)
        """,
        // 6: how many players stand in each run of BucketWidth values, so a rank sums a few dozen rows
        // rather than one per distinct value; filled from the per-value counts.
        $"""
        CREATE TABLE score_buckets (board TEXT NOT NULL, scope TEXT NOT NULL, bucket BIGINT NOT NULL, n BIGINT NOT NULL, PRIMARY KEY (board, scope, bucket));
        INSERT INTO score_buckets (board, scope, bucket, n) SELECT board, scope, value / {BucketWidth}, SUM(n) FROM score_counts GROUP BY board, scope, value / {BucketWidth}
        """,
    };

    /// <summary>How many neighbouring values one row of the bucket table counts.</summary>
    public const long BucketWidth = 64;

    /// <summary>The bucket of a value, as the schema's integer division makes it (towards zero).</summary>
    static long BucketOf(long value) => value / BucketWidth;

    /// <summary>The highest value in a bucket (bucket 0 runs from -63 to 63, as division towards zero makes it).</summary>
    static long TopOf(long bucket) => bucket >= 0 ? bucket * BucketWidth + (BucketWidth - 1) : bucket * BucketWidth;

    /// <summary>The schema version this server brings the database to.</summary>
    public int LatestSchema => Migrations.Count;

    public Task MigrateAsync(CancellationToken ct) => MigrateToAsync(Migrations.Count, ct);

    /// <summary>Brings the schema up to <paramref name="version"/> (not beyond), for a test of a later step on an older database.</summary>
    public async Task MigrateToAsync(int version, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var tx = await BeginWriteAsync(connection, migration: true, ct);
        await ExecAsync(connection, tx, "CREATE TABLE IF NOT EXISTS schema_migrations (version INTEGER PRIMARY KEY, applied BIGINT NOT NULL)", ct);
        var current = Convert.ToInt32(await ScalarAsync(connection, tx, "SELECT COALESCE(MAX(version), 0) FROM schema_migrations", ct) ?? 0);
        var steps = Migrations;
        if (current > steps.Count)
            throw new InvalidOperationException($"the database's schema is version {current}, newer than this server's {steps.Count}");
        for (var v = current + 1; v <= Math.Min(version, steps.Count); v++)
        {
            foreach (var statement in steps[v - 1].Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                await ExecAsync(connection, tx, statement, ct);
            await ExecAsync(connection, tx, "INSERT INTO schema_migrations (version, applied) VALUES (@v, @t)", ct, ("v", v), ("t", Now()));
        }
        await tx.CommitAsync(ct);
    }

    public async Task<int> SchemaVersionAsync(CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        return Convert.ToInt32(await ScalarAsync(connection, null, "SELECT COALESCE(MAX(version), 0) FROM schema_migrations", ct) ?? 0);
    }

    public async Task<bool> PingAsync(CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        return Convert.ToInt32(await ScalarAsync(connection, null, "SELECT 1", ct)) == 1;
    }

    // ------------------------------------------------------------------ accounts

    public async Task<Account?> CreateAccountAsync(string name, string nameKey, string passwordHash, CancellationToken ct)
    {
        using var turn = await WriterTurnAsync(ct);
        await using var connection = await OpenAsync(ct);
        await using var tx = await BeginWriteAsync(connection, false, ct);
        var inserted = await ExecAsync(connection, tx,
            "INSERT INTO players (name, name_key, password_hash, created) VALUES (@n, @k, @h, @t) ON CONFLICT (name_key) DO NOTHING", ct,
            ("n", name), ("k", nameKey), ("h", passwordHash), ("t", Now()));
        if (inserted == 0) return null;
        var account = await FindAsync(connection, tx, nameKey, ct);
        await tx.CommitAsync(ct);
        return account;
    }

    public async Task<Account?> FindAccountAsync(string nameKey, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        return await FindAsync(connection, null, nameKey, ct);
    }

    static async Task<Account?> FindAsync(DbConnection connection, DbTransaction? tx, string nameKey, CancellationToken ct)
    {
        await using var cmd = Command(connection, tx, "SELECT id, name, password_hash FROM players WHERE name_key = @k", ("k", nameKey));
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct)) return null;
        return new Account(reader.GetInt64(0), reader.GetString(1), reader.GetString(2));
    }

    public async Task AddCredentialAsync(long playerId, byte[] credentialHash, CancellationToken ct)
    {
        using var turn = await WriterTurnAsync(ct);
        await using var connection = await OpenAsync(ct);
        await using var tx = await BeginWriteAsync(connection, false, ct);
        await ExecAsync(connection, tx, "INSERT INTO credentials (hash, player_id, created) VALUES (@h, @p, @t)", ct,
            ("h", credentialHash), ("p", playerId), ("t", Now()));
        await tx.CommitAsync(ct);
    }

    public async Task<Account?> AccountOfCredentialAsync(byte[] credentialHash, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var cmd = Command(connection, null,
            "SELECT p.id, p.name, p.password_hash FROM credentials c JOIN players p ON p.id = c.player_id WHERE c.hash = @h", ("h", credentialHash));
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct)) return null;
        return new Account(reader.GetInt64(0), reader.GetString(1), reader.GetString(2));
    }

    public async Task<bool> RevokeCredentialAsync(byte[] credentialHash, CancellationToken ct)
    {
        using var turn = await WriterTurnAsync(ct);
        await using var connection = await OpenAsync(ct);
        await using var tx = await BeginWriteAsync(connection, false, ct);
        var n = await ExecAsync(connection, tx, "DELETE FROM credentials WHERE hash = @h", ct, ("h", credentialHash));
        await tx.CommitAsync(ct);
        return n > 0;
    }

    // ------------------------------------------------------------------ boards

    public async Task<ReportOutcome> ReportAsync(long playerId, string board, string scope, long value, string idempotencyKey, CancellationToken ct)
    {
        using var turn = await WriterTurnAsync(ct);
        await using var connection = await OpenAsync(ct);
        await using var tx = await BeginWriteAsync(connection, false, ct);
        var fresh = await ExecAsync(connection, tx,
            "INSERT INTO reports (player_id, idem_key, board, value, at) VALUES (@p, @k, @b, @v, @t) ON CONFLICT (player_id, idem_key) DO NOTHING", ct,
            ("p", playerId), ("k", idempotencyKey), ("b", board), ("v", value), ("t", Now())) > 0;
        var best = await BestAfterAsync(connection, tx, playerId, board, scope, value, fresh, ct);
        var rank = await RankOfValueAsync(connection, tx, board, scope, best, ct);
        await tx.CommitAsync(ct);
        return new ReportOutcome(best, rank, !fresh);
    }

    public async Task<ulong> DailySeedAsync(string day, ulong candidate, CancellationToken ct)
    {
        await using (var read = await OpenAsync(ct))
            if (await ScalarAsync(read, null, "SELECT seed FROM daily_seeds WHERE day = @d", ct, ("d", day)) is { } known)
                return unchecked((ulong)Convert.ToInt64(known));
        using var turn = await WriterTurnAsync(ct);
        await using var connection = await OpenAsync(ct);
        await using var tx = await BeginWriteAsync(connection, false, ct);
        await ExecAsync(connection, tx, "INSERT INTO daily_seeds (day, seed, drawn) VALUES (@d, @s, @t) ON CONFLICT (day) DO NOTHING", ct,
            ("d", day), ("s", unchecked((long)candidate)), ("t", Now()));
        var seed = Convert.ToInt64(await ScalarAsync(connection, tx, "SELECT seed FROM daily_seeds WHERE day = @d", ct, ("d", day)));
        await tx.CommitAsync(ct);
        return unchecked((ulong)seed);
    }

    public async Task<bool> RunSubmittedAsync(string hash, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        return await ScalarAsync(connection, null, "SELECT 1 FROM verified_runs WHERE hash = @h", ct, ("h", hash)) is not null;
    }

    public async Task<long?> VerifiedLevelAsync(long playerId, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        var v = await ScalarAsync(connection, null, "SELECT level FROM verified_records WHERE player_id = @p", ct, ("p", playerId));
        return v is null ? null : Convert.ToInt64(v);
    }

    public async Task<ReportOutcome?> ReportVerifiedAsync(long playerId, string board, string scope, long value, string hash, long? levelAfter, CancellationToken ct, byte[]? recording = null)
    {
        using var turn = await WriterTurnAsync(ct);
        await using var connection = await OpenAsync(ct);
        await using var tx = await BeginWriteAsync(connection, false, ct);
        // The run's hash and its score in one transaction: a copy verified at the same time finds the hash taken.
        if (await ExecAsync(connection, tx,
                "INSERT INTO verified_runs (hash, player_id, board, value, at) VALUES (@h, @p, @b, @v, @t) ON CONFLICT (hash) DO NOTHING", ct,
                ("h", hash), ("p", playerId), ("b", board), ("v", value), ("t", Now())) == 0)
            return null;
        if (levelAfter is { } level)
            await ExecAsync(connection, tx,
                "INSERT INTO verified_records (player_id, level, updated) VALUES (@p, @l, @t) ON CONFLICT (player_id) DO UPDATE SET level = excluded.level, updated = excluded.updated", ct,
                ("p", playerId), ("l", level), ("t", Now()));
        var best = await BestAfterAsync(connection, tx, playerId, board, scope, value, fresh: true, ct);
        // The recording of the player's best run goes with it: kept when it is their first, replaced only by a higher one.
        if (recording is not null)
            await ExecAsync(connection, tx,
                "INSERT INTO best_runs (board, scope, player_id, value, recording, at) VALUES (@b, @s, @p, @v, @r, @t) " +
                "ON CONFLICT (board, scope, player_id) DO UPDATE SET value = excluded.value, recording = excluded.recording, at = excluded.at WHERE excluded.value > best_runs.value", ct,
                ("b", board), ("s", scope), ("p", playerId), ("v", value), ("r", recording), ("t", Now()));
        var rank = await RankOfValueAsync(connection, tx, board, scope, best, ct);
        await tx.CommitAsync(ct);
        return new ReportOutcome(best, rank, false);
    }

    public async Task<BestRun?> BestRunAsync(string board, string scope, long? playerId, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var cmd = playerId is { } id
            ? Command(connection, null,
                "SELECT p.name, r.value, r.recording FROM best_runs r JOIN players p ON p.id = r.player_id WHERE r.board = @b AND r.scope = @s AND r.player_id = @p",
                ("b", board), ("s", scope), ("p", id))
            : Command(connection, null,
                "SELECT p.name, r.value, r.recording FROM best_runs r JOIN players p ON p.id = r.player_id WHERE r.board = @b AND r.scope = @s " +
                "ORDER BY r.value DESC, r.player_id ASC LIMIT 1",
                ("b", board), ("s", scope));
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct)) return null;
        return new BestRun(reader.GetString(0), reader.GetInt64(1), (byte[])reader.GetValue(2));
    }

    /// <summary>Puts a fresh value on the board (the player's best stays); the player's best after it.</summary>
    async Task<long> BestAfterAsync(DbConnection connection, DbTransaction tx, long playerId, string board, string scope, long value, bool fresh, CancellationToken ct)
    {
        long best;
        if (fresh)
        {
            var old = await ScalarAsync(connection, tx,
                "SELECT value FROM scores WHERE board = @b AND scope = @s AND player_id = @p" + ForUpdate, ct, ("b", board), ("s", scope), ("p", playerId));
            if (old is null && await ExecAsync(connection, tx,
                    "INSERT INTO scores (board, scope, player_id, value, updated) VALUES (@b, @s, @p, @v, @t) ON CONFLICT (board, scope, player_id) DO NOTHING", ct,
                    ("b", board), ("s", scope), ("p", playerId), ("v", value), ("t", Now())) > 0)
            {
                await CountAsync(connection, tx, board, scope, value, +1, bucketToo: true, ct);
                best = value;
            }
            else
            {
                // Another report of this player's made the entry meanwhile: it is locked and read again.
                old ??= await ScalarAsync(connection, tx,
                    "SELECT value FROM scores WHERE board = @b AND scope = @s AND player_id = @p" + ForUpdate, ct, ("b", board), ("s", scope), ("p", playerId));
                var was = Convert.ToInt64(old);
                best = Math.Max(was, value);
                if (value > was)
                {
                    await ExecAsync(connection, tx, "UPDATE scores SET value = @v, updated = @t WHERE board = @b AND scope = @s AND player_id = @p", ct,
                        ("b", board), ("s", scope), ("p", playerId), ("v", value), ("t", Now()));
                    // The lower value's rows first, always, a bucket's row before its values' rows: every
                    // report locks the count rows in one order, so no two wait on each other in a circle.
                    bool moved = BucketOf(was) != BucketOf(value);
                    await CountAsync(connection, tx, board, scope, was, -1, moved, ct);
                    await CountAsync(connection, tx, board, scope, value, +1, moved, ct);
                }
            }
        }
        else
        {
            best = Convert.ToInt64(await ScalarAsync(connection, tx,
                "SELECT value FROM scores WHERE board = @b AND scope = @s AND player_id = @p", ct, ("b", board), ("s", scope), ("p", playerId)) ?? value);
        }
        return best;
    }

    /// <summary>Counts a player in at a value (+1) or out (-1); the value's bucket too unless the player stays in it.</summary>
    async Task CountAsync(DbConnection connection, DbTransaction tx, string board, string scope, long value, int delta, bool bucketToo, CancellationToken ct)
    {
        if (bucketToo)
            await ExecAsync(connection, tx,
                "INSERT INTO score_buckets (board, scope, bucket, n) VALUES (@b, @s, @k, @d) ON CONFLICT (board, scope, bucket) DO UPDATE SET n = score_buckets.n + excluded.n", ct,
                ("b", board), ("s", scope), ("k", BucketOf(value)), ("d", (long)delta));
        if (delta > 0)
            await ExecAsync(connection, tx,
                "INSERT INTO score_counts (board, scope, value, n) VALUES (@b, @s, @v, 1) ON CONFLICT (board, scope, value) DO UPDATE SET n = score_counts.n + 1", ct,
                ("b", board), ("s", scope), ("v", value));
        else
        {
            await ExecAsync(connection, tx, "UPDATE score_counts SET n = n - 1 WHERE board = @b AND scope = @s AND value = @v", ct,
                ("b", board), ("s", scope), ("v", value));
            await ExecAsync(connection, tx, "DELETE FROM score_counts WHERE board = @b AND scope = @s AND value = @v AND n <= 0", ct,
                ("b", board), ("s", scope), ("v", value));
        }
    }

    /// <summary>1 + the players above a value: the buckets above its bucket, and the values above it in its own.</summary>
    static async Task<long> RankOfValueAsync(DbConnection connection, DbTransaction? tx, string board, string scope, long value, CancellationToken ct)
    {
        var bucket = BucketOf(value);
        return 1 + Convert.ToInt64(await ScalarAsync(connection, tx,
            "SELECT COALESCE((SELECT SUM(n) FROM score_buckets WHERE board = @b AND scope = @s AND bucket > @k), 0) + " +
            "COALESCE((SELECT SUM(n) FROM score_counts WHERE board = @b AND scope = @s AND value > @v AND value <= @top), 0)", ct,
            ("b", board), ("s", scope), ("k", bucket), ("v", value), ("top", TopOf(bucket))) ?? 0L);
    }

    public async Task<IReadOnlyList<BoardEntry>> TopAsync(string board, string scope, int offset, int limit, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        var rows = await RowsAsync(connection,
            "SELECT p.name, s.value FROM scores s JOIN players p ON p.id = s.player_id WHERE s.board = @b AND s.scope = @s " +
            "ORDER BY s.value DESC, s.player_id ASC LIMIT @n OFFSET @o", ct, ("b", board), ("s", scope), ("n", limit), ("o", offset));
        // Only the first line's rank needs the count table: a later line that starts a new value has as
        // many players above it as lines before it.
        var list = new List<BoardEntry>(rows.Count);
        long rank = 0;
        for (int i = 0; i < rows.Count; i++)
        {
            if (i == 0) rank = await RankOfValueAsync(connection, null, board, scope, rows[0].Value, ct);
            else if (rows[i].Value != rows[i - 1].Value) rank = offset + i + 1;
            list.Add(new BoardEntry(rank, rows[i].Name, rows[i].Value));
        }
        return list;
    }

    public async Task<long> CountAsync(string board, string scope, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        return Convert.ToInt64(await ScalarAsync(connection, null,
            "SELECT COALESCE(SUM(n), 0) FROM score_buckets WHERE board = @b AND scope = @s", ct, ("b", board), ("s", scope)) ?? 0L);
    }

    public async Task<BoardEntry?> EntryOfAsync(string board, string scope, long playerId, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        return await EntryAsync(connection, board, scope, playerId, ct);
    }

    public async Task<BoardEntry?> EntryOfNameAsync(string board, string scope, string nameKey, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        return await EntryAsync(connection, board, scope, "p.name_key = @p", nameKey, ct);
    }

    Task<BoardEntry?> EntryAsync(DbConnection connection, string board, string scope, long playerId, CancellationToken ct) =>
        EntryAsync(connection, board, scope, "s.player_id = @p", playerId, ct);

    /// <summary>A player's entry with its rank, in one statement: the rank's two sums as in <see cref="RankOfValueAsync"/>.</summary>
    async Task<BoardEntry?> EntryAsync(DbConnection connection, string board, string scope, string player, object key, CancellationToken ct)
    {
        await using var cmd = Command(connection, null,
            "SELECT p.name, s.value, " +
            $"COALESCE((SELECT SUM(n) FROM score_buckets k WHERE k.board = s.board AND k.scope = s.scope AND k.bucket > s.value / {BucketWidth}), 0) + " +
            "COALESCE((SELECT SUM(n) FROM score_counts c WHERE c.board = s.board AND c.scope = s.scope AND c.value > s.value AND c.value <= " +
            $"CASE WHEN s.value >= 0 THEN s.value / {BucketWidth} * {BucketWidth} + {BucketWidth - 1} ELSE s.value / {BucketWidth} * {BucketWidth} END), 0) " +
            "FROM scores s JOIN players p ON p.id = s.player_id WHERE s.board = @b AND s.scope = @s AND " + player,
            ("b", board), ("s", scope), ("p", key));
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct)) return null;
        return new BoardEntry(1 + Convert.ToInt64(reader.GetValue(2)), reader.GetString(0), reader.GetInt64(1));
    }

    public async Task<IReadOnlyList<BoardEntry>> AroundAsync(string board, string scope, long playerId, int count, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        var me = await EntryAsync(connection, board, scope, playerId, ct);
        if (me is null) return Array.Empty<BoardEntry>();
        var above = await RowsAsync(connection,
            "SELECT p.name, s.value FROM scores s JOIN players p ON p.id = s.player_id WHERE s.board = @b AND s.scope = @s " +
            "AND (s.value > @v OR (s.value = @v AND s.player_id < @p)) ORDER BY s.value ASC, s.player_id DESC LIMIT @n", ct,
            ("b", board), ("s", scope), ("v", me.Value), ("p", playerId), ("n", count));
        above.Reverse();
        var below = await RowsAsync(connection,
            "SELECT p.name, s.value FROM scores s JOIN players p ON p.id = s.player_id WHERE s.board = @b AND s.scope = @s " +
            "AND (s.value < @v OR (s.value = @v AND s.player_id > @p)) ORDER BY s.value DESC, s.player_id ASC LIMIT @n", ct,
            ("b", board), ("s", scope), ("v", me.Value), ("p", playerId), ("n", count));
        var all = new List<(string Name, long Value)>(above.Count + 1 + below.Count);
        all.AddRange(above);
        all.Add((me.Player, me.Value));
        all.AddRange(below);
        return await Ranked(connection, board, scope, all, ct);
    }

    /// <summary>Ranks a run of consecutive entries: one count lookup per distinct value.</summary>
    static async Task<IReadOnlyList<BoardEntry>> Ranked(DbConnection connection, string board, string scope, List<(string Name, long Value)> rows, CancellationToken ct)
    {
        var list = new List<BoardEntry>(rows.Count);
        long rank = 0;
        long? last = null;
        foreach (var (name, value) in rows)
        {
            if (last != value) rank = await RankOfValueAsync(connection, null, board, scope, value, ct);
            last = value;
            list.Add(new BoardEntry(rank, name, value));
        }
        return list;
    }

    // ------------------------------------------------------------------ saves

    public async Task<SaveSnapshot> ReadSaveAsync(long playerId, string name, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var cmd = Command(connection, null, "SELECT version, data, modified FROM saves WHERE player_id = @p AND name = @n", ("p", playerId), ("n", name));
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct)) return new SaveSnapshot(0, Array.Empty<byte>(), null);
        return new SaveSnapshot(reader.GetInt64(0), (byte[])reader.GetValue(1), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(2)));
    }

    public async Task<long?> CommitSaveAsync(long playerId, string name, long expectedVersion, byte[] data, CancellationToken ct)
    {
        using var turn = await WriterTurnAsync(ct);
        await using var connection = await OpenAsync(ct);
        await using var tx = await BeginWriteAsync(connection, false, ct);
        int n = expectedVersion == 0
            ? await ExecAsync(connection, tx,
                "INSERT INTO saves (player_id, name, data, version, modified) VALUES (@p, @n, @d, 1, @t) ON CONFLICT (player_id, name) DO NOTHING", ct,
                ("p", playerId), ("n", name), ("d", data), ("t", Now()))
            : await ExecAsync(connection, tx,
                "UPDATE saves SET data = @d, version = version + 1, modified = @t WHERE player_id = @p AND name = @n AND version = @e", ct,
                ("p", playerId), ("n", name), ("d", data), ("t", Now()), ("e", expectedVersion));
        if (n == 0) return null;
        await tx.CommitAsync(ct);
        return expectedVersion + 1;
    }

    /// <summary>Forgets report keys older than <paramref name="age"/>: a retry comes within minutes, not weeks.</summary>
    public async Task<int> ForgetReportKeysAsync(TimeSpan age, CancellationToken ct)
    {
        using var turn = await WriterTurnAsync(ct);
        await using var connection = await OpenAsync(ct);
        await using var tx = await BeginWriteAsync(connection, false, ct);
        var n = await ExecAsync(connection, tx, "DELETE FROM reports WHERE at < @t", ct, ("t", Now() - (long)age.TotalMilliseconds));
        await tx.CommitAsync(ct);
        return n;
    }

    // ------------------------------------------------------------------ seeding

    public async Task SeedAsync(string board, string scope, int players, int seed, CancellationToken ct)
    {
        using var turn = await WriterTurnAsync(ct);
        await using var connection = await OpenAsync(ct);
        await using var tx = await BeginWriteAsync(connection, false, ct);
        var first = Convert.ToInt64(await ScalarAsync(connection, tx, "SELECT COALESCE(MAX(id), 0) FROM players", ct) ?? 0L);
        await ExecAsync(connection, tx,
            $"INSERT INTO players (name, name_key, password_hash, created) SELECT 'seed-' || CAST(x + @f AS TEXT), 'seed-' || CAST(x + @f AS TEXT), '-', 0 FROM ({Series(players)}) g", ct,
            ("f", first));
        // A spread of values like a real board's: many low scores, few high ones.
        await ExecAsync(connection, tx,
            "INSERT INTO scores (board, scope, player_id, value, updated) SELECT @b, @s, id, ((id * 2654435761 + @seed) % 1000003) % (1 + ((id * 40503) % 3000)), 0 FROM players WHERE id > @f AND password_hash = '-'", ct,
            ("b", board), ("s", scope), ("f", first), ("seed", (long)seed));
        await ExecAsync(connection, tx,
            "INSERT INTO score_counts (board, scope, value, n) SELECT board, scope, value, n FROM (SELECT board, scope, value, COUNT(*) AS n FROM scores WHERE board = @b AND scope = @s AND player_id > @f GROUP BY board, scope, value) c " +
            "WHERE true ON CONFLICT (board, scope, value) DO UPDATE SET n = score_counts.n + excluded.n", ct,
            ("b", board), ("s", scope), ("f", first));
        await ExecAsync(connection, tx,
            $"INSERT INTO score_buckets (board, scope, bucket, n) SELECT board, scope, bucket, n FROM (SELECT board, scope, value / {BucketWidth} AS bucket, COUNT(*) AS n FROM scores WHERE board = @b AND scope = @s AND player_id > @f GROUP BY board, scope, value / {BucketWidth}) c " +
            "WHERE true ON CONFLICT (board, scope, bucket) DO UPDATE SET n = score_buckets.n + excluded.n", ct,
            ("b", board), ("s", scope), ("f", first));
        await tx.CommitAsync(ct);
    }

    // ------------------------------------------------------------------ plumbing

    protected static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    protected static DbCommand Command(DbConnection connection, DbTransaction? tx, string sql, params (string Name, object Value)[] args)
    {
        var cmd = connection.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value;
            if (value is byte[]) p.DbType = DbType.Binary;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    protected static async Task<int> ExecAsync(DbConnection connection, DbTransaction? tx, string sql, CancellationToken ct, params (string, object)[] args)
    {
        await using var cmd = Command(connection, tx, sql, args);
        return await cmd.ExecuteNonQueryAsync(ct);
    }

    protected static async Task<object?> ScalarAsync(DbConnection connection, DbTransaction? tx, string sql, CancellationToken ct, params (string, object)[] args)
    {
        await using var cmd = Command(connection, tx, sql, args);
        var v = await cmd.ExecuteScalarAsync(ct);
        return v is DBNull ? null : v;
    }

    static async Task<List<(string Name, long Value)>> RowsAsync(DbConnection connection, string sql, CancellationToken ct, params (string, object)[] args)
    {
        await using var cmd = Command(connection, null, sql, args);
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        var list = new List<(string, long)>();
        while (await reader.ReadAsync(ct)) list.Add((reader.GetString(0), reader.GetInt64(1)));
        return list;
    }
}
