/*
 * Forwards button clicks and scores to the GooglePlayServices component, which is looked up by
 * object name on every call and not cached.
 */
namespace Orbivane.Progress;

/// <summary>The leaderboard button's component: opens the leaderboard screen, or reports a score.</summary>
public sealed class Leaderboard : Platform.Behaviour
{
    public const string OpeningLine = "Leaderboard wird geöffnet";

    public void ClickLeaderboard()
    {
        Services().ShowLeaderboards();
        Log.Write(OpeningLine);
    }

    public void AddScoreToLeaderboard(int score)
    {
        var services = Services();
        services.ReportAndLog(services.scoreLeaderboardId, score);
    }

    /// <summary>
    /// A missing object and an object without the component both yield null here, so either one
    /// throws before anything is shown, reported or logged.
    /// </summary>
    GooglePlayServices Services() =>
        Find(GooglePlayServices.ObjectName)?.GetComponent<GooglePlayServices>()
        ?? throw new InvalidOperationException($"the game has no \"{GooglePlayServices.ObjectName}\" object");
}
