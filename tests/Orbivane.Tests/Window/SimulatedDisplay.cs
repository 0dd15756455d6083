using Orbivane.Platform;

namespace Orbivane.Tests.Window;

/// <summary>
/// A display for the window loop without a window: real time is simulated, and every render takes one
/// refresh period as vsync would (plus seeded jitter for a loop without vsync, and stalls on chosen
/// iterations). It counts what the loop did, and hands each fixed frame on to <see cref="OnFrame"/>.
/// </summary>
public sealed class SimulatedDisplay : IRealTimeSource, ILoopSteps
{
    readonly double _period;
    readonly double _jitter;
    readonly Random _random;
    readonly Dictionary<long, double> _stalls = new();

    /// <param name="hertz">The refresh rate: each render takes 1/hertz seconds.</param>
    /// <param name="jitter">Without vsync: each render takes a further 0 to this share of the period at random.</param>
    public SimulatedDisplay(double hertz, double jitter = 0, int seed = 7)
    {
        _period = 1.0 / hertz;
        _jitter = jitter;
        _random = new Random(seed);
    }

    public double Seconds { get; private set; }

    /// <summary>Stop once this much simulated real time has passed.</summary>
    public double StopAfter { get; init; } = double.PositiveInfinity;

    public long Gathers { get; private set; }
    public long Renders { get; private set; }
    public long Frames { get; private set; }
    /// <summary>Fixed frames run by each iteration, in order.</summary>
    public List<int> FramesPerIteration { get; } = new();

    public Action<long>? OnFrame { get; init; }

    /// <summary>The render of iteration <paramref name="iteration"/> (from 0) takes this many seconds longer.</summary>
    public void StallAt(long iteration, double seconds) => _stalls[iteration] = seconds;

    public bool StopRequested => Seconds >= StopAfter;

    public void Gather()
    {
        Gathers++;
        FramesPerIteration.Add(0);
    }

    public void RunFrame(long frame, bool firstInIteration)
    {
        Frames++;
        FramesPerIteration[^1]++;
        OnFrame?.Invoke(frame);
    }

    public void Render()
    {
        double took = _period * (1 + _jitter * _random.NextDouble());
        if (_stalls.TryGetValue(Renders, out var stall)) took += stall;
        Renders++;
        Seconds += took;
    }
}
