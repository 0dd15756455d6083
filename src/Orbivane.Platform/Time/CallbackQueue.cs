namespace Orbivane.Platform;

/// <summary>
/// Work handed back to the main thread later: a service's result, delivered once a delay of real
/// time has passed. Callbacks run in the frame, in the order they fall due (ties in the order they
/// were scheduled); one scheduled while the queue runs waits for the next frame's pass. Callbacks
/// belong to the engine, not to a scene, so a scene load does not drop them.
/// </summary>
public sealed class CallbackQueue
{
    readonly Time _time;
    readonly List<Entry> _pending = new();
    readonly List<Entry> _due = new();
    long _sequence;
    // Work handed in from other threads (a network request's answer), moved to the queue at the next pass.
    readonly object _inboxLock = new();
    readonly List<Action> _inbox = new();
    volatile int _inboxCount;

    internal CallbackQueue(Time time) => _time = time;

    readonly struct Entry(double at, long sequence, Action callback)
    {
        public readonly double At = at;
        public readonly long Sequence = sequence;
        public readonly Action Callback = callback;
    }

    /// <summary>Callbacks waiting to run.</summary>
    public int Count => _pending.Count;

    /// <summary>Runs <paramref name="callback"/> on the main thread once <paramref name="delaySeconds"/> of real time have passed (at the earliest in the next frame).</summary>
    public void Schedule(double delaySeconds, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (double.IsNaN(delaySeconds) || delaySeconds < 0) delaySeconds = 0;
        _pending.Add(new Entry(_time.RealTime + delaySeconds, ++_sequence, callback));
    }

    /// <summary>From any thread: runs <paramref name="callback"/> on the main thread in the next frame.</summary>
    public void Post(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        lock (_inboxLock)
        {
            _inbox.Add(callback);
            _inboxCount = _inbox.Count;
        }
    }

    /// <summary>Answers handed in from other threads that have not reached the queue yet.</summary>
    public int PostedCount => _inboxCount;

    /// <summary>Runs every callback that is due; called once a frame by the engine.</summary>
    internal void RunDue()
    {
        if (_inboxCount > 0)
        {
            lock (_inboxLock)
            {
                foreach (var posted in _inbox) _pending.Add(new Entry(_time.RealTime, ++_sequence, posted));
                _inbox.Clear();
                _inboxCount = 0;
            }
        }
        if (_pending.Count == 0) return;
        // The same tolerance as the timed sequences: a delay of whole frames does not slip a frame.
        double now = _time.RealTime + 1e-6;
        for (int i = 0; i < _pending.Count; i++)
            if (_pending[i].At <= now) _due.Add(_pending[i]);
        if (_due.Count == 0) return;
        // Compacted by hand: a lambda over `now` would allocate its closure on every call, due or not.
        int kept = 0;
        for (int i = 0; i < _pending.Count; i++)
            if (!(_pending[i].At <= now)) _pending[kept++] = _pending[i];
        _pending.RemoveRange(kept, _pending.Count - kept);
        if (_due.Count > 1) _due.Sort(static (a, b) => a.At != b.At ? a.At.CompareTo(b.At) : a.Sequence.CompareTo(b.Sequence));
        try
        {
            for (int i = 0; i < _due.Count; i++) _due[i].Callback();
        }
        finally
        {
            _due.Clear();
        }
    }
}
