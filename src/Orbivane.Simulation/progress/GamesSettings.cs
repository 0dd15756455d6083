namespace Orbivane.Progress;

/// <summary>Identifiers the games service issued for this game: settings of the build, not code.</summary>
public static class GamesSettings
{
    /// <summary>The score leaderboard: every run's score.</summary>
    public const string ScoreLeaderboardId = "CgkIu8vO5aAbEAIQAQ";

    /// <summary>The level leaderboard: the player's level.</summary>
    public const string LevelLeaderboardId = "CgkIu8vO5aAbEAIQAg";

    public const string ScoreLeaderboardTitle = "Score";
    public const string LevelLeaderboardTitle = "Level";
}
