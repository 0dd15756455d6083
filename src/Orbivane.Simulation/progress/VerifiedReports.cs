using Orbivane.Replays;
using Orbivane.Verify;

namespace Orbivane.Progress;

/// <summary>
/// With an online server, every game over sends that run's own recording (cut from the game's recording:
/// the draws and the store as its scene found them, and its input) with its score to the score board's
/// verified route, in place of the plain score report. A daily climb's recording names its day and seed, so
/// the server puts it on that day's board. The embedded service keeps the plain reports, as before.
/// </summary>
public static class VerifiedReports
{
    /// <summary>Sends each finished run of <paramref name="recorder"/> for verification when the game's service is a server; false (nothing changed) otherwise.</summary>
    public static bool Attach(Game game, ReplayRecorder recorder)
    {
        var games = game.Games;
        if (!games.VerifiesRuns) return false;
        game.Services.verifiedScores = true;
        recorder.RunFinished += run =>
        {
            // A run that fell below its start has no score a board could take.
            if (run.Score < 0) return;
            games.ReportVerified(game.Services.scoreLeaderboardId, run.Score, RunRecording.Encode(recorder.CutRun(run)));
        };
        return true;
    }
}
