using System.Globalization;
using Orbivane.Platform;
using Orbivane.Replays;
using Orbivane.Verify;

namespace Orbivane.Ghosts;

/// <summary>
/// Keeps the local player's best run of the day's climb in the embedded service, for the ghost to fly
/// offline: at each game over of a run on the day's field (built from the draws of the day's first load)
/// the run is cut from the recording on the main thread, compressed on a background task, and handed to
/// the service back on the main thread, which keeps it when it beats the run kept. An online server keeps
/// the runs it verifies itself.
/// </summary>
public sealed class DailyBestRuns : IDisposable
{
    readonly ReplayRecorder _recorder;
    readonly GhostFlight _flight;
    readonly GamesService _games;
    readonly Engine _engine;
    readonly Log _log;
    readonly Func<string?> _board;
    readonly Func<RunDraws?> _dayDraws;
    readonly List<Task> _packing = new();
    readonly System.Collections.Concurrent.ConcurrentQueue<(string Board, int Score, byte[] Recording)> _packed = new();

    /// <param name="board">The board of the daily climb being played; null while none is.</param>
    /// <param name="dayDraws">The draws the day's field is built from, while a daily climb is played.</param>
    public DailyBestRuns(ReplayRecorder recorder, GhostFlight flight, GamesService games, Engine engine, Log log, Func<string?> board, Func<RunDraws?> dayDraws)
    {
        _recorder = recorder;
        _flight = flight;
        _games = games;
        _engine = engine;
        _log = log;
        _board = board;
        _dayDraws = dayDraws;
        recorder.RunFinished += OnRunFinished;
    }

    /// <summary>Runs compressed and waiting for the main thread (a headless test awaits them).</summary>
    public Task Packing => Task.WhenAll(_packing);

    void OnRunFinished(FinishedRun run)
    {
        if (_games.Cloud is null || _board() is not { } board || _dayDraws() is not { } day) return;
        var cut = _recorder.CutRun(run);
        // Only a run on the day's field is a ghost anyone can race.
        if (cut.Settings.Draws is not { } draws || draws != day) return;
        _packing.RemoveAll(t => t.IsCompleted);
        _packing.Add(Task.Run(() =>
        {
            byte[] packed;
            try
            {
                packed = RunRecording.Encode(cut);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                _engine.Callbacks.Post(() => _log.Write($"The run of score {run.Score} could not be kept as a ghost: {e.Message}"));
                return;
            }
            _packed.Enqueue((board, run.Score, packed));
            _engine.Callbacks.Post(Keep);
        }));
    }

    /// <summary>On the main thread: hands the runs packed so far to the service.</summary>
    void Keep()
    {
        while (_packed.TryDequeue(out var run))
            if (_games.KeepBestRun(run.Board, run.Score, run.Recording))
                _log.Write(string.Create(CultureInfo.InvariantCulture, $"Kept the run of score {run.Score} as {_games.Player}'s best of {run.Board}"));
    }

    /// <summary>At the game's end (on the main thread, before the service closes): the runs still being packed are kept too.</summary>
    public void Dispose()
    {
        _recorder.RunFinished -= OnRunFinished;
        Task.WaitAll(_packing.ToArray(), TimeSpan.FromSeconds(10));
        Keep();
    }
}
