namespace Orbivane.Platform;

/// <summary>
/// What a host calls around each simulated frame it runs, whichever host it is (the window's or the
/// headless one). Frames are numbered from 1 since the host was made.
/// </summary>
/// <param name="BeforeFrame">Right before frame n: input queued here lands in frame n.</param>
/// <param name="AfterFrame">Right after frame n.</param>
/// <remarks>
/// Every frame a host runs is exactly <see cref="Time.FrameStep"/> of real time, whatever the display or
/// a recording says: the window drops the lag it does not catch up on from the game's clocks as well, so
/// real-time waits (the power-ups) last the same number of frames in the window, headless and in a
/// replay, and nothing fed to a host can stretch them.
/// </remarks>
public readonly record struct FrameHooks(Action<long>? BeforeFrame = null, Action<long>? AfterFrame = null)
{
    /// <summary>Runs frame <paramref name="frame"/> on the engine with the hooks around it.</summary>
    public void RunFrame(Engine engine, long frame)
    {
        BeforeFrame?.Invoke(frame);
        engine.RunFrame(Time.FrameStep);
        AfterFrame?.Invoke(frame);
    }
}
