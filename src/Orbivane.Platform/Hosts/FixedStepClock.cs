namespace Orbivane.Platform;

/// <summary>
/// Turns real time into fixed game frames. The window loop adds the real seconds each iteration took
/// and runs as many 1/60 s frames as are due, whatever the monitor's refresh rate. After a stall (a
/// slow frame, a dragged window) at most <c>maxCatchUp</c> frames run and the rest of the lag is dropped,
/// so the game slows down for a moment instead of fast-forwarding.
/// </summary>
public sealed class FixedStepClock
{
    readonly double _step;
    readonly int _maxCatchUp;
    // A frame counts as due a hair early, so that real steps that add up to exactly one frame
    // (60 Hz, or 2.4 loops of 144 Hz) are not kept waiting by rounding.
    readonly double _tolerance;
    double _accumulated;

    public FixedStepClock(double step = 1.0 / 60, int maxCatchUp = 4)
    {
        if (!(step > 0)) throw new ArgumentOutOfRangeException(nameof(step), "the step must be positive");
        if (maxCatchUp < 1) throw new ArgumentOutOfRangeException(nameof(maxCatchUp), "at least one frame must be allowed per advance");
        _step = step;
        _maxCatchUp = maxCatchUp;
        _tolerance = step * 1e-6;
    }

    public double Step => _step;

    /// <summary>Real time waiting for the next frame, in seconds.</summary>
    public double Pending => _accumulated;

    /// <summary>Adds real seconds; returns how many fixed frames to run now (at most the catch-up limit).</summary>
    public int Advance(double realSeconds)
    {
        if (realSeconds > 0 && !double.IsInfinity(realSeconds)) _accumulated += realSeconds;
        else if (double.IsPositiveInfinity(realSeconds)) _accumulated = double.MaxValue;

        if (_accumulated + _tolerance < _step) return 0;
        double due = Math.Floor((_accumulated + _tolerance) / _step);
        if (due > _maxCatchUp)
        {
            _accumulated = 0;
            return _maxCatchUp;
        }
        int frames = (int)due;
        _accumulated = Math.Max(0, _accumulated - frames * _step);
        return frames;
    }

    /// <summary>Forgets any waiting time (after a pause the game should not catch up on).</summary>
    public void Reset() => _accumulated = 0;
}
