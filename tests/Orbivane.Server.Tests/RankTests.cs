using Orbivane.Progress;
using Orbivane.Server.Storage;

namespace Orbivane.Server.Tests;

/// <summary>
/// Ranks from the per-value and per-bucket counts agree with the board itself: after reports that
/// move players within a bucket, across buckets' edges and to the extremes, made at once from many
/// players, on both engines; and a database made before the bucket table had it filled by its step.
/// </summary>
public sealed class RankTests
{
    const string Board = GamesSettings.ScoreLeaderboardId;
    const string Scope = "all";

    /// <summary>Values on and around the edges of the buckets, the smallest and the largest a report may carry.</summary>
    static readonly long[] Values = { 0, 1, 62, 63, 64, 65, 126, 127, 128, 191, 192, 1000, 4095, 4096, int.MaxValue - 1, int.MaxValue };

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgresql")]
    public async Task Ranks_count_the_players_above_after_reports_at_once_across_bucket_edges(string engine)
    {
        await using var host = await TestServerHost.StartAsync(engine);
        var store = host.Store;
        var players = await Players(store, 24);
        var random = new Random(7);
        var plans = players.Select(p => (p, Enumerable.Range(0, 10).Select(_ => Values[random.Next(Values.Length)] + random.Next(-1, 2)).Select(v => Math.Clamp(v, 0, int.MaxValue)).ToArray())).ToList();
        // Every player's reports in order, all players at once: two of one player's never race, as a client sends them in turn.
        await Task.WhenAll(plans.Select(plan => Task.Run(async () =>
        {
            int n = 0;
            foreach (var v in plan.Item2) await store.ReportAsync(plan.p, Board, Scope, v, $"k{++n}", CancellationToken.None);
        })));
        // And once more, the same players from two sides at a time.
        await Task.WhenAll(plans.SelectMany(plan => new[] { 1, 2 }.Select(side => Task.Run(async () =>
            await store.ReportAsync(plan.p, Board, Scope, Values[random.Next(Values.Length)], $"side{side}", CancellationToken.None)))));
        await AssertRanksAgree(store, players);
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgresql")]
    public async Task A_board_made_before_the_bucket_table_ranks_the_same_after_its_step(string engine)
    {
        using var folder = new TempFolder();
        PostgresDatabase? db = engine == "postgresql" ? await PostgresDatabase.CreateAsync() : null;
        try
        {
            SqlGameStore store = db is not null ? new PostgresGameStore(db.ConnectionString) : new SqliteGameStore(Path.Combine(folder.Path, "games.db"));
            await using var _ = store;
            await store.MigrateToAsync(4, CancellationToken.None);
            var players = await Players(store, 12);
            // Reports as a schema-4 server made them: a per-value count only.
            await using (var connection = await OpenRaw(store))
            {
                for (int i = 0; i < players.Count; i++)
                {
                    long value = Values[i % Values.Length];
                    await Exec(connection, $"INSERT INTO scores (board, scope, player_id, value, updated) VALUES ('{Board}', '{Scope}', {players[i]}, {value}, 0)");
                    await Exec(connection, $"INSERT INTO score_counts (board, scope, value, n) VALUES ('{Board}', '{Scope}', {value}, 1) ON CONFLICT (board, scope, value) DO UPDATE SET n = score_counts.n + 1");
                }
            }
            await store.MigrateAsync(CancellationToken.None);
            Assert.Equal(6, await store.SchemaVersionAsync(CancellationToken.None));
            await AssertRanksAgree(store, players);
            // and the board goes on from there
            await store.ReportAsync(players[0], Board, Scope, 5000, "after", CancellationToken.None);
            await AssertRanksAgree(store, players);
        }
        finally
        {
            if (db is not null) await db.DisposeAsync();
        }
    }

    static async Task<List<long>> Players(IGameStore store, int count)
    {
        var ids = new List<long>();
        for (int i = 0; i < count; i++)
            ids.Add((await store.CreateAccountAsync($"p{i}", $"p{i}", "-", CancellationToken.None))!.Id);
        return ids;
    }

    /// <summary>Each player's rank is 1 + the players with a higher best; the board's count and its first page agree.</summary>
    static async Task AssertRanksAgree(IGameStore store, List<long> players)
    {
        var best = new Dictionary<long, long>();
        foreach (var p in players)
            if (await store.EntryOfAsync(Board, Scope, p, CancellationToken.None) is { } e) best[p] = e.Value;
        Assert.Equal(best.Count, await store.CountAsync(Board, Scope, CancellationToken.None));
        foreach (var p in players)
        {
            if (!best.TryGetValue(p, out var mine)) continue;
            var entry = (await store.EntryOfAsync(Board, Scope, p, CancellationToken.None))!;
            Assert.True(1 + best.Values.Count(v => v > mine) == entry.Rank, $"value {mine}: rank {entry.Rank}, {best.Values.Count(v => v > mine)} above it");
            Assert.Equal(entry, await store.EntryOfNameAsync(Board, Scope, entry.Player, CancellationToken.None));
        }
        var top = await store.TopAsync(Board, Scope, 0, 100, CancellationToken.None);
        Assert.Equal(best.Values.OrderByDescending(v => v).Select(v => 1L + best.Values.Count(w => w > v)).ToList(), top.Select(e => e.Rank).ToList());
    }

    static async Task<System.Data.Common.DbConnection> OpenRaw(SqlGameStore store) => await store.OpenForTestAsync(CancellationToken.None);

    static async Task Exec(System.Data.Common.DbConnection connection, string sql)
    {
        await using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        await cmd.ExecuteNonQueryAsync();
    }
}
