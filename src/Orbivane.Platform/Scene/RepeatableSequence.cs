using System.Collections;

namespace Orbivane.Platform;

/// <summary>
/// A timed sequence that a behaviour starts again and again, several at once if need be, without making
/// garbage once it has run as many times at once as it ever does. It is written as numbered steps: step
/// <c>n</c> does what a routine does up to its <c>n</c>-th wait and returns that wait (null for the next
/// frame), or <see cref="Done"/> when the sequence ends there. Each start runs as
/// <see cref="Component.StartCoroutine"/> runs a routine: at once up to its first wait, then resumed between
/// frames, ended with its owner's object switched off or destroyed.
/// </summary>
public sealed class RepeatableSequence
{
    /// <summary>What a step returns when the sequence ends with it.</summary>
    public static readonly object Done = new();

    // Made when the first sequence is (with its scene), not at the first step that ends one, in flight.
    static RepeatableSequence() { }

    readonly Behaviour _owner;
    readonly Func<int, object?> _step;
    readonly List<Run> _runs = new(2);

    /// <param name="ready">
    /// Starts made ready now, with the handles they run under: that many may run at once before a start
    /// makes a place of its own (once; it is kept for the later ones).
    /// </param>
    public RepeatableSequence(Behaviour owner, Func<int, object?> step, int ready = 1)
    {
        _owner = owner;
        _step = step;
        for (int i = 0; i < ready; i++) _runs.Add(new Run(step, owner));
    }

    /// <summary>Starts the sequence from its first step, beside any start of it still running.</summary>
    public void Start()
    {
        Run? free = null;
        foreach (var run in _runs)
        {
            if (run.IsFree)
            {
                free = run;
                break;
            }
        }
        if (free is null)
        {
            free = new Run(_step, _owner);
            _runs.Add(free);
        }
        free.Begin(_owner);
    }

    /// <summary>One start's place in the sequence; the scheduler runs it as it runs a routine.</summary>
    sealed class Run : IEnumerator
    {
        readonly Func<int, object?> _step;
        int _next;
        object? _current;
        Coroutine _handle;

        public Run(Func<int, object?> step, Behaviour owner)
        {
            _step = step;
            _handle = new Coroutine(owner, this) { IsRunning = false };
        }

        /// <summary>Its last start has ended, and the scheduler has let go of its handle.</summary>
        public bool IsFree => !_handle.IsRunning && !_handle.Listed;

        public void Begin(Behaviour owner)
        {
            _next = 0;
            _current = null;
            _handle = owner.Engine.Coroutines.Start(owner, this, _handle);
        }

        public object? Current => _current;

        public bool MoveNext()
        {
            var wait = _step(_next++);
            if (ReferenceEquals(wait, Done))
            {
                _current = null;
                return false;
            }
            _current = wait;
            return true;
        }

        public void Reset() => _next = 0;
    }
}
