using System.Globalization;
using Orbivane.Platform;
using Orbivane.Replays;

namespace Orbivane.Ghosts;

/// <summary>
/// Gets the ghost of a day's climb for a <see cref="GhostFlight"/>: asks the games service for the day's
/// best run or the player's own best of the day (as the player chose; asked again when the choice changes),
/// then replays its recording into a track on a background task and hands the track to the flight on the
/// main thread. A recording that can't be read, or is of another simulation version, gives no ghost and
/// one log line; so does a service that has no run or does not answer.
/// </summary>
public sealed class GhostLoader
{
    readonly Engine _engine;
    readonly GamesService? _games;
    readonly Log _log;
    readonly Func<string?> _board;
    readonly string _player;
    GhostFlight? _flight;
    string? _askedBoard;
    bool? _askedOwn;
    int _generation;
    Task _building = Task.CompletedTask;

    /// <param name="board">The day's board ("BOARD@yyyy-MM-dd") whose ghost is asked for; null for a ghost given from a file.</param>
    public GhostLoader(Engine engine, GamesService? games, Log log, string? board, string player)
        : this(engine, games, log, () => board, player)
    {
    }

    /// <param name="board">
    /// The board of the daily climb being played, read every frame: a climb started from the start screen
    /// gets its ghost, and the ghost goes when the climb is over. Null while no climb is played.
    /// </param>
    public GhostLoader(Engine engine, GamesService? games, Log log, Func<string?> board, string player)
    {
        _engine = engine;
        _games = games;
        _log = log;
        _board = board;
        _player = player;
    }

    /// <summary>The flight the tracks go to (set once, before the first frame).</summary>
    public GhostFlight Flight
    {
        get => _flight ?? throw new InvalidOperationException("the loader has no flight");
        set => _flight = value;
    }

    /// <summary>The track being built (done when none is).</summary>
    public Task Building => _building;

    /// <summary>Waits up to <paramref name="timeout"/> for the track being built to be handed over (a headless run, before a frame).</summary>
    public void AwaitBuilding(TimeSpan timeout)
    {
        if (!_building.IsCompleted) _building.Wait(timeout);
    }

    /// <summary>Asks for the ghost the player chose when it is not the one asked for (every frame; reads one stored value).</summary>
    public void Update()
    {
        if (_games is null) return;
        var board = _board();
        if (board is null)
        {
            // The climb is over: its ghost goes with it (a ghost given from a file has no board and stays).
            if (_askedBoard is null) return;
            (_askedBoard, _askedOwn) = (null, null);
            ++_generation;
            Flight.Track = null;
            return;
        }
        bool own = GhostSettings.OwnBest(_engine.Prefs);
        if (_askedOwn == own && _askedBoard == board) return;
        Ask(_games, board, own);
    }

    // Apart from Update, so the answer's closure is made only when a ghost is asked for, not every frame.
    void Ask(GamesService games, string board, bool own)
    {
        (_askedBoard, _askedOwn) = (board, own);
        int generation = ++_generation;
        games.LoadGhost(board, own ? _player : null, (status, run) => Answered(generation, own, status, run));
    }

    void Answered(int generation, bool own, GamesStatus status, GhostRun? run)
    {
        if (generation != _generation) return;
        if (status != GamesStatus.Success)
        {
            _log.Write($"No ghost: the games service did not answer ({status})");
            return;
        }
        if (run is null)
        {
            Flight.Track = null;
            _log.Write(own ? "No ghost: you have no run of today's climb yet" : "No ghost: nobody has a run of today's climb yet");
            return;
        }
        var player = run.Player;
        var score = run.Score;
        var recording = run.Recording;
        Build(generation, () =>
        {
            var replay = GhostTrack.Read(recording, out var problem);
            return replay is null ? (null, problem) : (GhostTrack.Build(replay, player, score), null);
        });
    }

    /// <summary>Builds the ghost from a recording already read (--ghost FILE).</summary>
    public void Fly(Replay run, string player, long? score = null)
    {
        int generation = ++_generation;
        Build(generation, () => (GhostTrack.Build(run, player, score), null));
    }

    void Build(int generation, Func<(GhostTrack? Track, string? Problem)> build)
    {
        var building = Task.Run(() =>
        {
            try
            {
                return build();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                return (null, $"its replay failed: {e.Message}");
            }
        });
        _building = building.ContinueWith(t => _engine.Callbacks.Post(() => Built(generation, t.Result)), TaskScheduler.Default);
    }

    void Built(int generation, (GhostTrack? Track, string? Problem) built)
    {
        if (generation != _generation) return;
        if (built.Track is not { } track)
        {
            Flight.Track = null;
            _log.Write($"No ghost: {built.Problem}");
            return;
        }
        Flight.Track = track;
        _log.Write(track.Score is not null
            ? string.Create(CultureInfo.InvariantCulture, $"Ghost: {track.Player}'s run of score {track.Score}, {track.Frames} frames")
            : string.Create(CultureInfo.InvariantCulture, $"Ghost: {track.Player}'s run, {track.Frames} frames"));
    }
}
