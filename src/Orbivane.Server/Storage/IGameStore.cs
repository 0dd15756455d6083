namespace Orbivane.Server.Storage;

/// <summary>A player's account as the store keeps it: the password only as a salted slow hash.</summary>
public sealed record Account(long Id, string Name, string PasswordHash);

/// <summary>One line of a board: rank (equal values share one), player and best value.</summary>
public sealed record BoardEntry(long Rank, string Player, long Value);

/// <summary>The outcome of a report: the player's best after it, its rank, and whether the key had been seen.</summary>
public sealed record ReportOutcome(long Best, long Rank, bool Replayed);

/// <summary>A player's best verified run on a board: whose, its score and its own compressed recording.</summary>
public sealed record BestRun(string Player, long Value, byte[] Recording);

/// <summary>A saved game's bytes at a version; version 0 is a saved game that holds nothing yet.</summary>
public sealed record SaveSnapshot(long Version, byte[] Data, DateTimeOffset? Modified);

/// <summary>
/// What the games service keeps, behind one interface for every engine. Every method is one
/// transaction; every value reaches the database as a parameter, never spliced into SQL.
/// </summary>
public interface IGameStore : IAsyncDisposable
{
    /// <summary>Which engine this is ("sqlite", "postgresql"), for logs and health.</summary>
    string Engine { get; }

    /// <summary>Brings the schema to the newest version; safe to run from two servers at once.</summary>
    Task MigrateAsync(CancellationToken ct);

    /// <summary>The schema version now in the database.</summary>
    Task<int> SchemaVersionAsync(CancellationToken ct);

    /// <summary>A quick round trip to the database, for /healthz.</summary>
    Task<bool> PingAsync(CancellationToken ct);

    /// <summary>Creates an account; null when the name (by its case-folded key) is taken.</summary>
    Task<Account?> CreateAccountAsync(string name, string nameKey, string passwordHash, CancellationToken ct);

    Task<Account?> FindAccountAsync(string nameKey, CancellationToken ct);

    /// <summary>Keeps a device credential (by its hash) for the account.</summary>
    Task AddCredentialAsync(long playerId, byte[] credentialHash, CancellationToken ct);

    /// <summary>The account a credential belongs to, or null when it is unknown or revoked.</summary>
    Task<Account?> AccountOfCredentialAsync(byte[] credentialHash, CancellationToken ct);

    /// <summary>Revokes a credential; false when there was none.</summary>
    Task<bool> RevokeCredentialAsync(byte[] credentialHash, CancellationToken ct);

    /// <summary>Reports a value: the board keeps each player's best. A key already seen for this player changes nothing.</summary>
    Task<ReportOutcome> ReportAsync(long playerId, string board, string scope, long value, string idempotencyKey, CancellationToken ct);

    /// <summary>Whether a verified run of this recording hash is on a board already.</summary>
    Task<bool> RunSubmittedAsync(string hash, CancellationToken ct);

    /// <summary>The player's level as their last verified run left it, or null before their first.</summary>
    Task<long?> VerifiedLevelAsync(long playerId, CancellationToken ct);

    /// <summary>
    /// Puts a verified run's score on the board (the player's best stays) and keeps its hash and the level it
    /// left, in one transaction; null when a run of this hash was taken before. With <paramref name="recording"/>,
    /// the same transaction keeps it as the player's best run on the board when it beats the one kept (or is the first).
    /// </summary>
    Task<ReportOutcome?> ReportVerifiedAsync(long playerId, string board, string scope, long value, string hash, long? levelAfter, CancellationToken ct, byte[]? recording = null);

    /// <summary>The best run kept on the board (the highest score, ties in the board's order), or the named player's; null when there is none.</summary>
    Task<BestRun?> BestRunAsync(string board, string scope, long? playerId, CancellationToken ct);

    /// <summary>A page of the board, best first (ties in the order the players first reached the board).</summary>
    Task<IReadOnlyList<BoardEntry>> TopAsync(string board, string scope, int offset, int limit, CancellationToken ct);

    /// <summary>Players on the board.</summary>
    Task<long> CountAsync(string board, string scope, CancellationToken ct);

    /// <summary>The player's entry, or null when they have none on this board.</summary>
    Task<BoardEntry?> EntryOfAsync(string board, string scope, long playerId, CancellationToken ct);

    /// <summary>The entry of the player with this name key, or null when there is no such player or entry: one request to the database.</summary>
    Task<BoardEntry?> EntryOfNameAsync(string board, string scope, string nameKey, CancellationToken ct);

    /// <summary>Up to <paramref name="count"/> entries above the player, the player's, and up to as many below.</summary>
    Task<IReadOnlyList<BoardEntry>> AroundAsync(string board, string scope, long playerId, int count, CancellationToken ct);

    /// <summary>The saved game, or version 0 with no bytes when there is none.</summary>
    Task<SaveSnapshot> ReadSaveAsync(long playerId, string name, CancellationToken ct);

    /// <summary>Writes the saved game if it is still at <paramref name="expectedVersion"/>; returns the new version, or null when it was not.</summary>
    Task<long?> CommitSaveAsync(long playerId, string name, long expectedVersion, byte[] data, CancellationToken ct);

    /// <summary>
    /// The day's seed ("yyyy-MM-dd", UTC): <paramref name="candidate"/> when this is the first ask for the day,
    /// otherwise the seed drawn by the first ask (one transaction, so two servers asking at once agree).
    /// </summary>
    Task<ulong> DailySeedAsync(string day, ulong candidate, CancellationToken ct);

    /// <summary>Forgets report keys older than <paramref name="age"/>; returns how many.</summary>
    Task<int> ForgetReportKeysAsync(TimeSpan age, CancellationToken ct);

    /// <summary>Fills a board with many made-up players at once, for the load benchmark.</summary>
    Task SeedAsync(string board, string scope, int players, int seed, CancellationToken ct);
}
