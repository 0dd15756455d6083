using System.Collections;

namespace Orbivane.Platform;

/// <summary>Wait inside a timed sequence for seconds of game time (stretched by the time scale, frozen at 0).</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Wait inside a timed sequence for seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>A running timed sequence. It ends when its routine ends, or when its owner's object is switched off or destroyed.</summary>
public sealed class Coroutine
{
    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        Routine = routine;
    }

    internal Behaviour Owner { get; }
    internal IEnumerator Routine { get; private set; }
    internal double ResumeAtGame;
    internal double ResumeAtReal;
    public bool IsRunning { get; internal set; } = true;
    /// <summary>In the scheduler's list: set when added, cleared when the list lets it go.</summary>
    internal bool Listed;

    /// <summary>This ended handle, for a new routine of the same owner, as a new handle would be.</summary>
    internal Coroutine Renew(IEnumerator routine)
    {
        Routine = routine;
        ResumeAtGame = 0;
        ResumeAtReal = 0;
        IsRunning = true;
        return this;
    }
}

/// <summary>
/// Runs timed sequences. A sequence runs at once up to its first wait when started, then is resumed
/// between frames once its wait is over. Yielding null waits one frame.
/// </summary>
public sealed class CoroutineScheduler
{
    readonly Engine _engine;
    // Room for every sequence a scene runs at once, so starting one in flight grows nothing.
    readonly List<Coroutine> _running = new(64);
    bool _needsCompaction;

    internal CoroutineScheduler(Engine engine) => _engine = engine;

    public int Count => _running.Count;

    /// <param name="reuse">
    /// A handle of the same owner to take again instead of making one, when it has ended and the list has
    /// let it go (before that it would still sit at its old place in the order); otherwise a new one is made.
    /// </param>
    internal Coroutine Start(Behaviour owner, IEnumerator routine, Coroutine? reuse = null)
    {
        var coroutine = reuse is { IsRunning: false, Listed: false } && reuse.Owner == owner
            ? reuse.Renew(routine)
            : new Coroutine(owner, routine);
        if (!owner.GameObject.ActiveInHierarchy)
        {
            // Like a switched-off object's own sequences: it never runs.
            coroutine.IsRunning = false;
            return coroutine;
        }
        _running.Add(coroutine);
        coroutine.Listed = true;
        Advance(coroutine);
        return coroutine;
    }

    internal void StopAll(Behaviour owner)
    {
        for (int i = 0; i < _running.Count; i++)
        {
            var c = _running[i];
            if (c.IsRunning && c.Owner == owner)
            {
                c.IsRunning = false;
                _needsCompaction = true;
            }
        }
    }

    /// <summary>Resumes every sequence whose wait is over. Sequences started during this pass wait for the next one.</summary>
    internal void ResumeDue()
    {
        int count = _running.Count;
        double game = _engine.Time.GameTime, real = _engine.Time.RealTime;
        for (int i = 0; i < count; i++)
        {
            var c = _running[i];
            if (!c.IsRunning) continue;
            if (!c.Owner.GameObject.ActiveInHierarchy || c.Owner.Destroyed)
            {
                c.IsRunning = false;
                _needsCompaction = true;
                continue;
            }
            // A tiny tolerance keeps waits that are whole numbers of frames from slipping a frame on float rounding.
            if (game + 1e-6 >= c.ResumeAtGame && real + 1e-6 >= c.ResumeAtReal) Advance(c);
        }
        if (_needsCompaction)
        {
            _running.RemoveAll(static c =>
            {
                if (c.IsRunning) return false;
                c.Listed = false;
                return true;
            });
            _needsCompaction = false;
        }
    }

    internal void Clear()
    {
        foreach (var c in _running) c.Listed = false;
        _running.Clear();
    }

    void Advance(Coroutine c)
    {
        bool more = c.Routine.MoveNext();
        if (!more || !c.IsRunning)
        {
            c.IsRunning = false;
            _needsCompaction = true;
            return;
        }
        var time = _engine.Time;
        switch (c.Routine.Current)
        {
            case WaitForSeconds w:
                c.ResumeAtGame = time.GameTime + w.Seconds;
                c.ResumeAtReal = 0;
                break;
            case WaitForSecondsRealtime w:
                c.ResumeAtReal = time.RealTime + w.Seconds;
                c.ResumeAtGame = 0;
                break;
            default:
                // null or anything else: the next pass.
                c.ResumeAtGame = 0;
                c.ResumeAtReal = 0;
                break;
        }
        // A sequence stopped by its own step (its object switched off) ends here.
        if (!c.Owner.GameObject.ActiveInHierarchy) { c.IsRunning = false; _needsCompaction = true; }
    }
}
