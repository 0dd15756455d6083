using Orbivane.Progress;

namespace Orbivane.Server.Api;

/// <summary>What one server serves and how strictly it limits its callers.</summary>
public sealed record ServerOptions
{
    /// <summary>The boards the game reports to; any other board id is unknown (404).</summary>
    public IReadOnlySet<string> Boards { get; init; } = new HashSet<string> { GamesSettings.ScoreLeaderboardId, GamesSettings.LevelLeaderboardId };

    public int PasswordIterations { get; init; } = Passwords.DefaultIterations;

    /// <summary>A request body above this many bytes is refused (413).</summary>
    public long MaxBodyBytes { get; init; } = 16 * 1024;

    /// <summary>A saved game's bytes above this many are refused (413).</summary>
    public int MaxSaveBytes { get; init; } = 4 * 1024;

    /// <summary>Requests one credential may make: a burst, then this many a second.</summary>
    public int PerCredentialBurst { get; init; } = 60;
    public int PerCredentialPerSecond { get; init; } = 30;

    /// <summary>Requests one address may make without a credential (sign-ins, health, boards read by the anonymous).</summary>
    public int PerAddressBurst { get; init; } = 120;
    public int PerAddressPerSecond { get; init; } = 60;

    /// <summary>Sign-in and registration attempts per name and per address in <see cref="AttemptWindow"/>.</summary>
    public int AttemptsPerName { get; init; } = 10;
    public int AttemptsPerAddress { get; init; } = 30;
    public TimeSpan AttemptWindow { get; init; } = TimeSpan.FromMinutes(5);

    /// <summary>What a verified report's recording may hold (its compressed bytes, its frames).</summary>
    public Verify.VerifyLimits Verify { get; init; } = Orbivane.Verify.VerifyLimits.Default;

    /// <summary>Runs replayed at once: one per core.</summary>
    public int VerifierWorkers { get; init; } = Environment.ProcessorCount;

    /// <summary>Verified reports that may wait for a worker; one more is answered 503 at once.</summary>
    public int VerifierQueueLength { get; init; } = 4 * Environment.ProcessorCount;

    /// <summary>Largest page of a board.</summary>
    public const int MaxPage = 100;
}
