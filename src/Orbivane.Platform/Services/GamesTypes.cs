namespace Orbivane.Platform;

/// <summary>The outcome of a games-service request: success or one of the service's failure kinds.</summary>
public enum GamesStatus
{
    Success,
    TimeOut,
    InternalError,
    AuthenticationError,
    BadInput,
    /// <summary>A commit named a version the saved game has moved past: read it again, merge, commit.</summary>
    Conflict,
}

/// <summary>The result of a sign-in that may prompt the player.</summary>
public enum SignInStatus
{
    Success,
    Canceled,
    Failed,
}

/// <summary>Which saved game was opened, for one player, and at which version.</summary>
public sealed record SavedGameMeta(string Player, string Name, long Version, DateTime ModifiedUtc);

/// <summary>One line of a leaderboard: rank (ties share one), player and best value.</summary>
public sealed record LeaderboardEntry(int Rank, string Player, long Value);

/// <summary>A page of a board: its entries from <paramref name="Offset"/> on, and how many players the board holds.</summary>
public sealed record BoardPage(long Total, int Offset, IReadOnlyList<LeaderboardEntry> Entries)
{
    public static readonly BoardPage Empty = new(0, 0, Array.Empty<LeaderboardEntry>());
}
