using Orbivane.Platform;
using Orbivane.Progress;
using Orbivane.Replays;
using Orbivane.Run;

namespace Orbivane.Ghosts;

/// <summary>
/// The ghost of whichever daily climb the game is playing, started at launch (--daily) or from the start
/// screen's Daily button: the board it is asked from and the draws the day's field is built from, read
/// from the game as it is; null while an ordinary run is played.
/// </summary>
public sealed class DailyGhost
{
    readonly Game _game;
    readonly DailyClimbs? _climbs;
    readonly ulong? _launchSeed;

    /// <param name="launchSeed">The day's seed when the launch itself plays the day's climb (--daily).</param>
    public DailyGhost(Game game, ulong? launchSeed)
    {
        _game = game;
        _climbs = game.Services.GameObject.GetComponent<DailyClimbs>();
        _launchSeed = launchSeed;
    }

    DateOnly? _boardDay;
    string? _board;

    /// <summary>The day's board of the climb being played ("BOARD@yyyy-MM-dd"), or null; read every frame, so made once a day.</summary>
    public string? Board()
    {
        var day = _game.Services.dailyDay;
        if (day != _boardDay)
        {
            _boardDay = day;
            _board = day is { } d ? DailyClimb.Board(_game.Services.scoreLeaderboardId, d) : null;
        }
        return _board;
    }

    /// <summary>The draws the day's field is built from, while a daily climb is played.</summary>
    public RunDraws? DayDraws() =>
        _game.Services.dailyDay is null ? null
        : _climbs?.Playing is { } climb ? DailyStore.DrawsOf(climb.Seed)
        : _launchSeed is { } seed ? DailyStore.DrawsOf(seed)
        : null;

    /// <summary>
    /// The flight of the day's ghost (the day's best, or <paramref name="player"/>'s own best as they chose),
    /// made before the first load of the play scene so it sees it.
    /// </summary>
    public GhostFlight Flight(Engine engine, GamesService games, Log log, string player)
    {
        return GhostFlight.With(new GhostLoader(engine, games, log, Board, player), engine, _game, log);
    }
}
