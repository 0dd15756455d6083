namespace Orbivane.Platform;

/// <summary>
/// What a host calls around each simulated frame it runs, whichever host it is (the window's or the
/// headless one). Frames are numbered from 1 since the host was made.
/// </summary>
/// <param name="BeforeFrame">Right before frame n: input queued here lands in frame n.</param>
/// <param name="AfterFrame">Right after frame n.</param>
/// <param name="RealStep">Frame n's real length (a replay's recorded one); null for the fixed 1/60 s.</param>
public readonly record struct FrameHooks(Action<long>? BeforeFrame = null, Action<long>? AfterFrame = null, Func<long, float>? RealStep = null)
{
    /// <summary>Runs frame <paramref name="frame"/> on the engine with the hooks around it.</summary>
    public void RunFrame(Engine engine, long frame)
    {
        BeforeFrame?.Invoke(frame);
        engine.RunFrame(RealStep?.Invoke(frame) ?? Time.FrameStep);
        AfterFrame?.Invoke(frame);
    }
}
