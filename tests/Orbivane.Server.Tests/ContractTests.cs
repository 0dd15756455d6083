/*
 * Holds the embedded service and the server to the same behaviour for sign-in, boards, saves and
 * repeated reports. The tests sit in GamesContract and get their clients through SignedIn, which
 * calls the subclass's NewClient. The subclasses at the end own the store: one opens it in a temp
 * folder, the others start an in-process server for their engine. A missing PostgreSQL is noticed
 * at set-up but raised as a skip only when the test asks for its first client.
 */
using Orbivane.Platform;
using Orbivane.Progress;

namespace Orbivane.Server.Tests;

/// <summary>
/// What the game's client relies on, run against every backend: the embedded service, the server on
/// SQLite and the server on PostgreSQL. Each test gets a fresh store.
/// </summary>
public abstract class GamesContract : IAsyncLifetime
{
    protected const string Score = GamesSettings.ScoreLeaderboardId;
    protected const string Level = GamesSettings.LevelLeaderboardId;

    /// <summary>
    /// Filled by SignedIn. Subclasses call the base DisposeAsync first, so these clients are gone
    /// before the store behind them.
    /// </summary>
    readonly List<IGamesBackend> _clients = new();

    /// <summary>A client of a new device for this player, not yet signed in.</summary>
    protected abstract IGamesBackend NewClient(string player);

    /// <summary>
    /// xUnit makes a new instance for each test and awaits this before it and DisposeAsync after
    /// it, which is what gives each test a store of its own.
    /// </summary>
    public virtual Task InitializeAsync() => Task.CompletedTask;

    public virtual Task DisposeAsync()
    {
        foreach (var c in _clients) c.Dispose();
        return Task.CompletedTask;
    }

    /// <summary>
    /// The client is listed before it signs in, so it is disposed even when the assert fails. The
    /// tests register nobody beforehand, so a name not seen before has to be let in as well.
    /// </summary>
    async Task<IGamesBackend> SignedIn(string player)
    {
        var client = NewClient(player);
        _clients.Add(client);
        Assert.Equal(GamesStatus.Success, await client.SignInSilently());
        return client;
    }

    /// <summary>
    /// A new key for each report, so the backend does not take it for a repeat of an earlier one.
    /// </summary>
    static string Key() => Guid.NewGuid().ToString("N");

    /// <summary>
    /// Skippable because NewClient can throw a skip; under a plain Fact that would be a failure.
    /// </summary>
    [SkippableFact]
    public async Task A_player_signs_in_and_a_second_device_of_the_same_player_does_too()
    {
        var one = await SignedIn("alice");
        var two = await SignedIn("alice");
        Assert.Equal("alice", one.Player);
        Assert.Equal("alice", two.Player);
    }

    [SkippableFact]
    public async Task Both_boards_keep_each_players_best_and_rank_equal_values_alike()
    {
        var alice = await SignedIn("alice");
        var bob = await SignedIn("bob");
        var carol = await SignedIn("carol");
        Assert.Equal(GamesStatus.Success, await alice.Report(Score, 120, Key()));
        Assert.Equal(GamesStatus.Success, await alice.Report(Score, 80, Key()));   // a worse run changes nothing
        Assert.Equal(GamesStatus.Success, await bob.Report(Score, 200, Key()));
        Assert.Equal(GamesStatus.Success, await carol.Report(Score, 120, Key()));
        Assert.Equal(GamesStatus.Success, await alice.Report(Level, 4, Key()));
        Assert.Equal(GamesStatus.Success, await alice.Report(Level, 5, Key()));   // a better one replaces it

        var page = (await alice.Page(Score, 0, 10)).Value!;
        Assert.Equal(3, page.Total);
        // Equal values share a rank: bob's 200 is 1, and both 120s are 2. alice reported before
        // carol and also comes first by name, so this does not tell which of the two orders
        // equals.
        Assert.Equal(new[] { "1 bob 200", "2 alice 120", "2 carol 120" }, page.Entries.Select(e => $"{e.Rank} {e.Player} {e.Value}"));
        var level = (await bob.Page(Level, 0, 10)).Value!;
        // Assert.Single returns the only entry, and "is var e" matches whatever it is given, so it
        // merely names the entry and the "" is not reached.
        Assert.Equal("1 alice 5", Assert.Single(level.Entries) is var e ? $"{e.Rank} {e.Player} {e.Value}" : "");

        var mine = await carol.EntryOf(Score, "carol");
        Assert.Equal(GamesStatus.Success, mine.Status);
        Assert.Equal(2, mine.Value!.Rank);
        // carol has reported no level. Having no entry is a success with a null value, not an
        // error.
        var none = await carol.EntryOf(Level, "carol");
        Assert.Equal(GamesStatus.Success, none.Status);
        Assert.Null(none.Value);
    }

    [SkippableFact]
    public async Task Pages_and_the_lines_around_a_player_follow_the_board_order()
    {
        var players = new List<IGamesBackend>();
        for (int i = 0; i < 12; i++)
        {
            var p = await SignedIn($"p{i:D2}");
            // Values fall from 1000 for p00 to 890 for p11, so there are no ties and player i has
            // rank i + 1.
            Assert.Equal(GamesStatus.Success, await p.Report(Score, 1000 - i * 10, Key()));
            players.Add(p);
        }
        // The arguments are an offset and a count: skipping 5 gives ranks 6 to 10, while Total
        // still counts the whole board.
        var second = (await players[0].Page(Score, 5, 5)).Value!;
        Assert.Equal(12, second.Total);
        Assert.Equal(new[] { 6, 7, 8, 9, 10 }, second.Entries.Select(e => e.Rank));
        Assert.Equal("p05", second.Entries[0].Player);
        // Only two lines are left after the first ten, so the page is short.
        var last = (await players[0].Page(Score, 10, 5)).Value!;
        Assert.Equal(new[] { "p10", "p11" }, last.Entries.Select(e => e.Player));

        // Two lines on either side of p06, who has rank 7: ranks 5 to 9.
        var around = (await players[6].Around(Score, "p06", 2)).Value!;
        Assert.Equal(new[] { "p04", "p05", "p06", "p07", "p08" }, around.Select(e => e.Player));
        Assert.Equal(new[] { 5, 6, 7, 8, 9 }, around.Select(e => e.Rank));
        // Nobody stands above p00, and the gap is not made up from below: three lines, not five.
        var top = (await players[0].Around(Score, "p00", 2)).Value!;
        Assert.Equal(new[] { "p00", "p01", "p02" }, top.Select(e => e.Player));
    }

    [SkippableFact]
    public async Task A_saved_game_moves_through_versions_and_a_stale_commit_is_refused()
    {
        var one = await SignedIn("alice");
        var two = await SignedIn("alice");
        var opened = (await one.OpenSave("SaveGames")).Value!;
        // A save never committed opens as version 0 and reads as empty instead of failing.
        Assert.Equal(0, opened.Version);
        Assert.Empty((await one.ReadSave(opened)).Value!);

        var first = await one.CommitSave(opened, "1|2"u8.ToArray());
        Assert.Equal(GamesStatus.Success, first.Status);
        Assert.Equal(1, first.Value!.Version);

        // The second device opened before the first one's commit: its commit is stale.
        var stale = await two.CommitSave(opened with { Player = two.Player }, "9|9"u8.ToArray());
        // The handle still says version 0 while the store is at 1. The refused commit changes
        // nothing: the next open finds version 1 with "1|2".
        Assert.Equal(GamesStatus.Conflict, stale.Status);

        var again = (await two.OpenSave("SaveGames")).Value!;
        Assert.Equal(1, again.Version);
        Assert.Equal("1|2"u8.ToArray(), (await two.ReadSave(again)).Value);
        var second = await two.CommitSave(again, "3|4"u8.ToArray());
        Assert.Equal(2, second.Value!.Version);
        // The device that wrote version 1 is now stale itself, since the store has moved on to 2.
        Assert.Equal(GamesStatus.Conflict, (await one.CommitSave(first.Value, "5|5"u8.ToArray())).Status);
    }

    [SkippableFact]
    public async Task Saves_belong_to_their_player_alone()
    {
        var alice = await SignedIn("alice");
        var bob = await SignedIn("bob");
        var opened = (await alice.OpenSave("SaveGames")).Value!;
        Assert.Equal(GamesStatus.Success, (await alice.CommitSave(opened, "7"u8.ToArray())).Status);
        var bobs = (await bob.OpenSave("SaveGames")).Value!;
        Assert.Equal(0, bobs.Version);
        // The handle carries alice's name, so bob's client is turned away as not entitled, for
        // commits and reads alike, and not as being out of date.
        Assert.Equal(GamesStatus.AuthenticationError, (await bob.CommitSave(opened, "8"u8.ToArray())).Status);
        Assert.Equal(GamesStatus.AuthenticationError, (await bob.ReadSave(opened)).Status);
    }

    [SkippableFact]
    public async Task A_report_repeated_with_its_key_counts_once()
    {
        var alice = await SignedIn("alice");
        var key = Key();
        Assert.Equal(GamesStatus.Success, await alice.Report(Score, 50, key));
        Assert.Equal(GamesStatus.Success, await alice.Report(Score, 90, key));   // a replay of the first: ignored
        // The key decides, not the value: 90 would be the better score, but under a used key it is
        // not counted.
        Assert.Equal(50, (await alice.EntryOf(Score, "alice")).Value!.Value);
    }
}

/// <summary>
/// The contract on GamesCloud directly, with no server or HTTP in between.
/// </summary>
public sealed class EmbeddedServiceContract : GamesContract
{
    readonly TempFolder _folder = new();
    GamesCloud? _cloud;

    protected override IGamesBackend NewClient(string player)
    {
        // Opened for the first client and shared by the later ones, so that two devices in one
        // test see the same boards and saves.
        _cloud ??= GamesCloud.Open(_folder.Path, Log.Quiet());
        return new LocalGamesBackend(_cloud, player);
    }

    public override async Task DisposeAsync()
    {
        // Clients first, then the cloud they use, then the folder its files are in.
        await base.DisposeAsync();
        _cloud?.Dispose();
        _folder.Dispose();
    }
}

/// <summary>
/// The contract through the game's HTTP client, on a server over the engine's store.
/// </summary>
public abstract class ServerContract(string engine) : GamesContract
{
    TestServerHost? _host;
    string? _skip;

    public override async Task InitializeAsync()
    {
        try
        {
            _host = await TestServerHost.StartAsync(engine);
        }
        catch (SkipException e)
        {
            // Kept instead of let through, so that NewClient can raise the skip from inside the
            // test.
            _skip = e.Message;
        }
    }

    protected override IGamesBackend NewClient(string player)
    {
        // Past this line _host is set, as InitializeAsync stores either the host or the reason for
        // the skip.
        Skip.If(_skip is not null, _skip);
        return _host!.Backend(player);
    }

    public override async Task DisposeAsync()
    {
        await base.DisposeAsync();
        // Null after a skip, when there is nothing to shut down.
        if (_host is not null) await _host.DisposeAsync();
    }
}

public sealed class SqliteServerContract() : ServerContract("sqlite");

public sealed class PostgresServerContract() : ServerContract("postgresql");
