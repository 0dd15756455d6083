using Orbivane.Platform;
using Orbivane.Scenes;

namespace Orbivane.Replays;

/// <summary>
/// Records a run as it plays: right before each frame the presses and keys queued for it
/// (whoever queued them: the window, a taps script, the autopilot), right after it the frame's real
/// and game steps. Everything goes into chunked lists, so a steady frame allocates nothing.
///
/// It also notes, at every load of the play scene, what that run starts from (the state of the draws,
/// the time scale and the store as the scene finds them), and at its game over the run's score, so that each finished
/// run can be cut out as a recording of its own (<see cref="CutRun"/>): one that stands alone however
/// many runs came before it.
/// </summary>
public sealed class ReplayRecorder
{
    readonly Game _game;
    readonly List<RunBeginning> _beginnings = new();
    readonly List<FinishedRun> _finished = new();
    Core.PlayManager? _flightOf, _overOf;
    bool _held;
    System.Numerics.Vector2 _heldAt;
    long _inFrame;

    /// <summary>What a load of the play scene starts from; the run's first frame is <c>FramesBefore + 1</c>.</summary>
    readonly record struct RunBeginning(long FramesBefore, RunDraws Draws, float TimeScale, IReadOnlyList<StoredValue> Store, Platform.DailyClimb? Daily);

    /// <param name="storeAtStart">The whole store as the run found it, taken before the game was made (<see cref="Replay.SnapshotOf"/>).</param>
    public ReplayRecorder(Game game, ReplaySettings settings, IReadOnlyList<StoredValue> storeAtStart)
    {
        _game = game;
        Replay = new Replay(SimulationVersion.Current, settings, storeAtStart);
        // Made before the first scene is loaded (as a launch does), it sees every run's beginning.
        game.Engine.Scenes.Loading += OnLoading;
    }

    public Replay Replay { get; }

    /// <summary>True once frames came out of order (a driver that skipped one): the recording keeps what it had.</summary>
    public bool Stopped { get; private set; }

    /// <summary>The runs that ended in a game over so far, in order.</summary>
    public IReadOnlyList<FinishedRun> Finished => _finished;

    /// <summary>Called right after the frame of each game over, with the finished run.</summary>
    public event Action<FinishedRun>? RunFinished;

    void OnLoading(int buildIndex)
    {
        if (Stopped || buildIndex != BuildOrder.Play) return;
        // A load at the end of frame n (a restart) begins a run whose first frame is n + 1; one before the
        // first frame begins it at frame 1.
        long before = _inFrame > 0 ? _inFrame : Replay.Frames;
        // A daily climb started from the start screen is a run of the day's seed, whatever the launch's was.
        var daily = _game.Services.GameObject.GetComponent<Progress.DailyClimbs>()?.Playing;
        _beginnings.Add(new RunBeginning(before, RunDraws.Of(_game.Engine), _game.Engine.Time.TimeScale, Replay.SnapshotOf(_game.Engine.Prefs), daily));
    }

    /// <summary>Call right before frame <paramref name="frame"/> runs, after every press for it was queued.</summary>
    public void BeforeFrame(long frame, PointerInput input)
    {
        if (Stopped) return;
        _inFrame = frame;
        var queued = input.Queued;
        for (int i = 0; i < queued.Count; i++)
        {
            var p = queued[i];
            Replay.Presses.Add(new RecordedPress(frame, p.Source, p.CanvasPoint.X, p.CanvasPoint.Y));
        }
        if (input.Held != _held || (input.Held && input.HeldPoint != _heldAt))
        {
            _held = input.Held;
            _heldAt = input.HeldPoint;
            Replay.Holds.Add(new RecordedHold(frame, _held, _held ? _heldAt.X : 0f, _held ? _heldAt.Y : 0f));
        }
        uint keys = RecordedKeys.QueuedIn(input);
        if (keys != 0) Replay.Keys.Add(new RecordedKeys(frame, keys));
    }

    /// <summary>Call right after frame <paramref name="frame"/> ran.</summary>
    public void AfterFrame(long frame, Time time)
    {
        _inFrame = 0;
        if (Stopped) return;
        if (frame != Replay.Frames + 1)
        {
            Stopped = true;
            return;
        }
        Replay.AddFrame(time.UnscaledDeltaTime, time.DeltaTime);
        // A run begins with its first launch: the rocket waits on the start screen until then.
        if (_game.Play is { Player.isWaiting: false } play && play.Manager != _flightOf)
        {
            _flightOf = play.Manager;
            Replay.RunStarts.Add(frame);
        }
        if (_game.Play?.Manager is { IsGameOver: true } over && over != _overOf)
        {
            _overOf = over;
            Replay.RunEnds.Add(frame);
            // The run that ends is the one of the last load (none when the recorder came after that load).
            if (_beginnings.Count > 0 && _beginnings[^1].FramesBefore < frame && (_finished.Count == 0 || _finished[^1].Beginning != _beginnings.Count - 1))
            {
                var run = new FinishedRun(_finished.Count + 1, _beginnings.Count - 1, over.CurrentScore, frame);
                _finished.Add(run);
                RunFinished?.Invoke(run);
            }
        }
    }

    /// <summary>
    /// The recording of one finished run on its own: from the load of its play scene to its game over,
    /// with the draws and the store as that load found them, its frames numbered from 1. It plays (and
    /// verifies) by itself, with no frame of what came before.
    /// </summary>
    /// <summary>
    /// Whether a daily climb was started from the start screen in this recording. Such a climb's seed came
    /// from the games service as it answered then, which a replay of the whole recording can't ask again;
    /// each run's own recording (<see cref="CutRun"/>) still plays as it was.
    /// </summary>
    public bool HadDailyStart => _beginnings.Any(b => b.Daily is not null);

    /// <param name="tailFrames">Frames after the game over to keep too (a replay to watch shows the panel coming up); 0 for a run to verify.</param>
    public Replay CutRun(FinishedRun run, long tailFrames = 0)
    {
        var start = _beginnings[run.Beginning];
        long first = start.FramesBefore + 1, last = Math.Min(Replay.Frames, run.GameOverFrame + Math.Max(0, tailFrames)), shift = start.FramesBefore;
        // The tail stops before the frame whose end loaded the next scene.
        if (run.Beginning + 1 < _beginnings.Count) last = Math.Max(run.GameOverFrame, Math.Min(last, _beginnings[run.Beginning + 1].FramesBefore - 1));
        var settings = Replay.Settings with { Scene = BuildOrder.Play, Draws = start.Draws, TimeScale = start.TimeScale };
        if (start.Daily is { } daily) settings = settings with { Seed = daily.Seed, Day = Platform.DailyClimb.Key(daily.Day) };
        var cut = new Replay(Replay.Simulation, settings, start.Store);

        long runFirst = 1;
        for (int i = 0; i < Replay.Steps.Count && runFirst <= last; i++)
        {
            var steps = Replay.Steps[i];
            long runLast = runFirst + steps.Frames - 1;
            long from = Math.Max(runFirst, first), to = Math.Min(runLast, last);
            if (from <= to) cut.AddRun(steps with { Frames = (int)(to - from + 1) });
            runFirst = runLast + 1;
        }
        for (int i = 0; i < Replay.Presses.Count; i++)
            if (Replay.Presses[i] is var p && p.Frame >= first && p.Frame <= last) cut.Presses.Add(p with { Frame = p.Frame - shift });
        for (int i = 0; i < Replay.Keys.Count; i++)
            if (Replay.Keys[i] is var k && k.Frame >= first && k.Frame <= last) cut.Keys.Add(k with { Frame = k.Frame - shift });
        // The pointer as it was held when the run began, then its changes.
        RecordedHold? before = null;
        var changes = new List<RecordedHold>();
        for (int i = 0; i < Replay.Holds.Count; i++)
        {
            var h = Replay.Holds[i];
            if (h.Frame < first) before = h;
            else if (h.Frame <= last) changes.Add(h);
        }
        if (before is { Held: true } held && (changes.Count == 0 || changes[0].Frame != first)) cut.Holds.Add(held with { Frame = 1 });
        foreach (var h in changes) cut.Holds.Add(h with { Frame = h.Frame - shift });
        for (int i = 0; i < Replay.RunStarts.Count; i++)
            if (Replay.RunStarts[i] is var s && s >= first && s <= last) cut.RunStarts.Add(s - shift);
        cut.RunEnds.Add(run.GameOverFrame - shift);
        return cut;
    }
}

/// <summary>
/// A run that ended in a game over: its number in the process (from 1), which load of the play scene it
/// was, its score, and the frame of its game over.
/// </summary>
public readonly record struct FinishedRun(int Number, int Beginning, int Score, long GameOverFrame);
