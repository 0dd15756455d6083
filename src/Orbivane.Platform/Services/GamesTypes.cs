namespace Orbivane.Platform;

/// <summary>The outcome of a games-service request: success or one of the service's failure kinds.</summary>
public enum GamesStatus
{
    Success,
    TimeOut,
    InternalError,
    AuthenticationError,
    BadInput,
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
