using Orbivane.Platform;

namespace Orbivane.Replays;

/// <summary>
/// Records a run as it plays: right before each frame the presses and keys queued for it
/// (whoever queued them: the window, a taps script, the autopilot), right after it the frame's real
/// and game steps. Everything goes into chunked lists, so a steady frame allocates nothing.
/// </summary>
public sealed class ReplayRecorder
{
    readonly Game _game;
    Core.PlayManager? _flightOf, _overOf;
    bool _held;
    System.Numerics.Vector2 _heldAt;

    /// <param name="storeAtStart">The whole store as the run found it, taken before the game was made (<see cref="Replay.SnapshotOf"/>).</param>
    public ReplayRecorder(Game game, ReplaySettings settings, IReadOnlyList<StoredValue> storeAtStart)
    {
        _game = game;
        Replay = new Replay(Replay.CurrentGameVersion, settings, storeAtStart);
    }

    public Replay Replay { get; }

    /// <summary>True once frames came out of order (a driver that skipped one): the recording keeps what it had.</summary>
    public bool Stopped { get; private set; }

    /// <summary>Call right before frame <paramref name="frame"/> runs, after every press for it was queued.</summary>
    public void BeforeFrame(long frame, PointerInput input)
    {
        if (Stopped) return;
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
        }
    }
}
