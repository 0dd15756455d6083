using Orbivane.Platform;
using Orbivane.Progress;
using Orbivane.Replays;
using Orbivane.Diagnostics;

namespace Orbivane.Run;

/// <summary>
/// Watches one run of the game frame by frame, whichever host drives it: feeds the scripted taps,
/// writes the trace, notes the first game over and samples the managed allocations of each frame.
/// </summary>
public sealed class RunSession : IDisposable
{
    /// <summary>The report's steady allocation figure covers this many of the last frames.</summary>
    public const int SteadyWindow = 600;

    readonly Engine _engine;
    readonly Game _game;
    readonly TapScript _taps;
    readonly FrameTrace? _trace;
    readonly long[] _allocations = new long[SteadyWindow];
    long _allocatedBefore;

    public RunSession(Engine engine, Game game, TapScript taps, string? tracePath)
    {
        _engine = engine;
        _game = game;
        _taps = taps;
        if (tracePath is not null) _trace = new FrameTrace(tracePath);
        Hooks = new FrameHooks(BeforeFrame, AfterFrame);
    }

    /// <summary>This session's calls around each frame, for whichever host runs the frames.</summary>
    public FrameHooks Hooks { get; }

    /// <summary>The built-in player, when the run has one: it decides each frame's taps before the frame.</summary>
    public Autopilot? Autopilot { get; init; }

    public long Frames { get; private set; }
    /// <summary>Game overs so far (a run with the autopilot restarts and plays many).</summary>
    public int Runs { get; private set; }
    Core.PlayManager? _countedGameOver;
    public long? GameOverFrame { get; private set; }

    /// <summary>Records the run as it plays (--record, and the game-over panel's Replay).</summary>
    public ReplayRecorder? Recorder { get; init; }

    /// <summary>Plays a recording back: its input replaces the player's (every frame is the fixed step, as when it was recorded).</summary>
    public ReplayPlayback? Playback { get; init; }

    /// <summary>The game-over panel's Replay: while its window is up, this run waits.</summary>
    public LastRunReplay? LastRun { get; init; }

    /// <summary>The ghost of a daily climb: moved after each frame, once the frame is counted, traced and recorded.</summary>
    public Ghosts.GhostFlight? Ghost { get; init; }

    /// <summary>Keeps what the screen shows in a file (--screen-texts).</summary>
    public ScreenTexts? ScreenTexts { get; init; }

    public void BeforeFrame(long frame)
    {
        Playback?.BeforeFrame(frame, _engine.Input);
        if (_taps.TapsOn(frame)) _engine.Input.QueueTap();
        Autopilot?.BeforeFrame(frame);
        // While the last run's replay is up, whatever was queued for this frame is dropped, scripted input too.
        LastRun?.BeforeFrame(_engine);
        _allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        Recorder?.BeforeFrame(frame, _engine.Input);
    }

    public void AfterFrame(long frame)
    {
        Recorder?.AfterFrame(frame, _engine.Time);
        Playback?.AfterFrame(frame, _engine.Time);
        _allocations[frame % SteadyWindow] = GC.GetAllocatedBytesForCurrentThread() - _allocatedBefore;
        Frames = frame;
        if (GameOverFrame is null && _game.Play?.Manager.IsGameOver == true) GameOverFrame = frame;
        if (_game.Play?.Manager is { IsGameOver: true } ended && ended != _countedGameOver)
        {
            _countedGameOver = ended;
            Runs++;
        }
        _trace?.Write(frame, _engine, _game);
        Ghost?.AfterFrame();
        ScreenTexts?.AfterFrame(frame);
    }

    public RunReport Report(ulong? seed)
    {
        var play = _game.Play;
        long steady = 0;
        foreach (var a in _allocations) steady += a;
        return new RunReport
        {
            Score = play?.Manager.CurrentScore ?? 0,
            BestScore = StoredRecord.BestScore.Get(_engine.Prefs, StoredRecord.Defaults.BestScore),
            Tokens = StoredRecord.Tokens.Get(_engine.Prefs, StoredRecord.Defaults.Tokens),
            Level = StoredRecord.Level.Get(_engine.Prefs, StoredRecord.Defaults.Level),
            LiveTokens = play?.Player.finalTokens ?? 0,
            Frames = Frames,
            GameOver = GameOverFrame is not null,
            Runs = Runs,
            GameOverFrame = GameOverFrame,
            ObjectsAlive = _engine.ObjectCount,
            SteadyAllocatedBytes = steady,
            // After a full collection, so the figure is what the run keeps alive, not garbage not yet collected.
            HeapBytes = GC.GetTotalMemory(forceFullCollection: true),
            Gen2Collections = GC.CollectionCount(2),
            Seed = seed,
            Scene = _engine.Scenes.ActiveBuildIndex,
            GameTime = Math.Round(_engine.Time.GameTime, 6),
            RealTime = Math.Round(_engine.Time.RealTime, 6),
        };
    }

    public void Dispose()
    {
        _trace?.Dispose();
        ScreenTexts?.Dispose();
    }
}
