namespace Orbivane.Platform;

/// <summary>A request's outcome and, on success, its result.</summary>
public readonly record struct GamesReply<T>(GamesStatus Status, T? Value)
{
    public static GamesReply<T> Ok(T value) => new(GamesStatus.Success, value);
    public static GamesReply<T> Fail(GamesStatus status) => new(status, default);
}

/// <summary>
/// Where the games service's data lives: the embedded cloud database (answers at once, on the main
/// thread) or an online server (answers later, from a background task). The games service puts its
/// latency, faults and main-thread delivery in front of either, so the game sees one client.
/// </summary>
public interface IGamesBackend : IDisposable
{
    /// <summary>True when requests go over the network: they then run on a background task.</summary>
    bool Remote { get; }

    /// <summary>The signed-in player's name, or the name a sign-in will use.</summary>
    string Player { get; }

    /// <summary>Signs in without asking: a kept credential, or the player's password when one was given.</summary>
    Task<GamesStatus> SignInSilently();

    /// <summary>Signs in with a name and password (registering the name when it is free); the local service needs neither.</summary>
    Task<GamesStatus> SignIn(string? name, string? password);

    /// <summary>Forgets the device's credential and revokes it where it was issued.</summary>
    Task<GamesStatus> SignOut();

    /// <summary>Reports a value; <paramref name="idempotencyKey"/> makes a repeated report count once.</summary>
    Task<GamesStatus> Report(string board, long value, string idempotencyKey);

    Task<GamesReply<BoardPage>> Page(string board, int offset, int limit);

    /// <summary>The player's line on the board; success with null when they have none.</summary>
    Task<GamesReply<LeaderboardEntry?>> EntryOf(string board, string player);

    Task<GamesReply<IReadOnlyList<LeaderboardEntry>>> Around(string board, string player, int count);

    /// <summary>Today's climb (the UTC day at <paramref name="now"/> for the embedded service; the server keeps its own clock).</summary>
    Task<GamesReply<DailyClimb>> Daily(DateTimeOffset now);

    /// <summary>Opens the player's saved game by name (version 0 when it holds nothing yet).</summary>
    Task<GamesReply<SavedGameMeta>> OpenSave(string name);

    Task<GamesReply<byte[]>> ReadSave(SavedGameMeta meta);

    /// <summary>Commits if the saved game is still at <paramref name="meta"/>'s version; <see cref="GamesStatus.Conflict"/> when it is not.</summary>
    Task<GamesReply<SavedGameMeta>> CommitSave(SavedGameMeta meta, byte[] data);

    /// <summary>
    /// Sends a run's own compressed recording with its claimed score to be verified, and the verdict. Only an
    /// online server verifies runs; the embedded service refuses them (its boards take the plain reports).
    /// </summary>
    Task<VerifiedSubmission> SubmitVerified(string board, byte[] recording, int score);

    /// <summary>
    /// The run kept as the ghost of a day's board (<paramref name="board"/> is "BOARD@yyyy-MM-dd"): the day's best,
    /// or <paramref name="player"/>'s best of the day; success with null when there is none.
    /// </summary>
    Task<GamesReply<GhostRun?>> Ghost(string board, string? player);
}

/// <summary>The embedded service: the cloud database in a folder that devices share, signed in by name alone.</summary>
public sealed class LocalGamesBackend : IGamesBackend
{
    readonly GamesCloud _cloud;
    readonly bool _ownsCloud;
    // The latest report keys: a retry comes soon after its first try, so a short memory is enough.
    const int RememberedKeys = 256;
    readonly HashSet<string> _seenKeys = new(StringComparer.Ordinal);
    readonly Queue<string> _keyOrder = new();

    public LocalGamesBackend(GamesCloud cloud, string player, bool ownsCloud = false)
    {
        _cloud = cloud;
        Player = player;
        _ownsCloud = ownsCloud;
    }

    public GamesCloud Cloud => _cloud;
    public bool Remote => false;
    public string Player { get; private set; }

    public Task<GamesStatus> SignInSilently()
    {
        _cloud.EnsurePlayer(Player);
        return Task.FromResult(GamesStatus.Success);
    }

    public Task<GamesStatus> SignIn(string? name, string? password) => SignInSilently();

    public Task<GamesStatus> SignOut() => Task.FromResult(GamesStatus.Success);

    public Task<GamesStatus> Report(string board, long value, string idempotencyKey)
    {
        // A board keeps each player's best, so a repeated report could not count twice anyway; the key
        // is still honoured for the same answer as the server's.
        if (!_seenKeys.Add(idempotencyKey)) return Task.FromResult(GamesStatus.Success);
        _keyOrder.Enqueue(idempotencyKey);
        if (_keyOrder.Count > RememberedKeys) _seenKeys.Remove(_keyOrder.Dequeue());
        _cloud.SubmitScore(board, Player, value);
        return Task.FromResult(GamesStatus.Success);
    }

    public Task<GamesReply<BoardPage>> Page(string board, int offset, int limit) =>
        Task.FromResult(GamesReply<BoardPage>.Ok(_cloud.Page(board, offset, limit)));

    public Task<GamesReply<LeaderboardEntry?>> EntryOf(string board, string player) =>
        Task.FromResult(GamesReply<LeaderboardEntry?>.Ok(_cloud.EntryOf(board, player)));

    public Task<GamesReply<IReadOnlyList<LeaderboardEntry>>> Around(string board, string player, int count) =>
        Task.FromResult(GamesReply<IReadOnlyList<LeaderboardEntry>>.Ok(_cloud.Around(board, player, count)));

    public Task<GamesReply<DailyClimb>> Daily(DateTimeOffset now)
    {
        var day = DailyClimb.DayOf(now);
        return Task.FromResult(GamesReply<DailyClimb>.Ok(new DailyClimb(day, _cloud.DailySeed(day), DailyClimb.EndOf(day))));
    }

    public Task<GamesReply<SavedGameMeta>> OpenSave(string name) =>
        Task.FromResult(GamesReply<SavedGameMeta>.Ok(_cloud.OpenSave(Player, name)));

    public Task<GamesReply<byte[]>> ReadSave(SavedGameMeta meta) =>
        Task.FromResult(meta.Player != Player ? GamesReply<byte[]>.Fail(GamesStatus.AuthenticationError)
            : _cloud.ReadSave(Player, meta.Name) is { } data ? GamesReply<byte[]>.Ok(data) : GamesReply<byte[]>.Fail(GamesStatus.BadInput));

    public Task<GamesReply<SavedGameMeta>> CommitSave(SavedGameMeta meta, byte[] data) =>
        Task.FromResult(meta.Player != Player ? GamesReply<SavedGameMeta>.Fail(GamesStatus.AuthenticationError)
            : _cloud.TryCommitSave(Player, meta.Name, meta.Version, data) is { } committed ? GamesReply<SavedGameMeta>.Ok(committed)
            : GamesReply<SavedGameMeta>.Fail(GamesStatus.Conflict));

    public Task<VerifiedSubmission> SubmitVerified(string board, byte[] recording, int score) =>
        Task.FromResult(new VerifiedSubmission(GamesStatus.BadInput, null, "the embedded service verifies no runs", 0, 0, 0));

    public Task<GamesReply<GhostRun?>> Ghost(string board, string? player) =>
        Task.FromResult(GamesReply<GhostRun?>.Ok(_cloud.BestRun(board, player)));

    public void Dispose()
    {
        if (_ownsCloud) _cloud.Dispose();
    }
}
