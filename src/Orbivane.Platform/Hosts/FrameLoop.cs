using System.Diagnostics;

namespace Orbivane.Platform;

/// <summary>A monotonic clock of real seconds for the window loop.</summary>
public interface IRealTimeSource
{
    double Seconds { get; }
}

/// <summary>The machine's monotonic clock.</summary>
public sealed class StopwatchTimeSource : IRealTimeSource
{
    public double Seconds => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
}

/// <summary>What one iteration of the window loop does around the scheduling.</summary>
public interface ILoopSteps
{
    /// <summary>The loop ends before the next iteration (or after the current frame) once this holds.</summary>
    bool StopRequested { get; }

    /// <summary>Reads this iteration's input from the devices.</summary>
    void Gather();

    /// <summary>
    /// Simulates fixed frame <paramref name="frame"/> (numbered from 1 since the loop was made);
    /// <paramref name="firstInIteration"/> marks the first of this iteration's due frames, which takes the gathered presses.
    /// </summary>
    void RunFrame(long frame, bool firstInIteration);

    /// <summary>Draws the current state once (and, with vsync, waits for the display).</summary>
    void Render();
}

/// <summary>
/// The window's loop, apart from the window: each iteration gathers input, feeds the real time since
/// the last iteration into a <see cref="FixedStepClock"/>, runs the fixed frames that are due (none,
/// one, or a few to catch up) and renders once. So the simulation runs 60 frames a second of real time
/// while the picture follows the display's own rate, whatever it is.
/// </summary>
public sealed class FrameLoop
{
    readonly IRealTimeSource _time;
    readonly FixedStepClock _clock;

    public FrameLoop(IRealTimeSource time, FixedStepClock clock)
    {
        _time = time;
        _clock = clock;
    }

    /// <summary>Fixed frames run since the loop was made (the number of the last one).</summary>
    public long FramesRun { get; private set; }

    /// <summary>Iterations since the loop was made; each renders once.</summary>
    public long LoopsRun { get; private set; }

    /// <summary>How many frames the last iteration ran.</summary>
    public int LastDue { get; private set; }

    /// <summary>
    /// Loops until the steps ask to stop or <paramref name="maxFrames"/> frames have run in this call.
    /// The first iteration counts as one frame of real time. Returns the frames this call ran.
    /// </summary>
    public long Run(ILoopSteps steps, long? maxFrames = null)
    {
        long ran = 0;
        double last = 0;
        bool first = true;
        _clock.Reset();
        while (!steps.StopRequested)
        {
            if (maxFrames is { } max && ran >= max) break;

            steps.Gather();

            double now = _time.Seconds;
            double elapsed = first ? _clock.Step : now - last;
            last = now;
            first = false;
            int due = _clock.Advance(elapsed);
            if (maxFrames is { } limit && due > limit - ran) due = (int)(limit - ran);
            LastDue = due;

            for (int i = 0; i < due; i++)
            {
                steps.RunFrame(++FramesRun, i == 0);
                ran++;
                if (steps.StopRequested) break;
            }

            steps.Render();
            LoopsRun++;
        }
        return ran;
    }
}
