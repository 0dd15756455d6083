namespace Orbivane.Platform;

/// <summary>
/// Runs the engine without a window or sound, in fixed 1/60 s frames. Every clock is virtual:
/// game time and real time both advance by 1/60 s a frame (game time times the time scale), so
/// real-time waits and countdowns are reproducible. The shipped headless mode, replays, soaks and the
/// tests all run their frames here; tests press, advance N frames and assert.
/// </summary>
public sealed class HeadlessHost
{
    volatile bool _stopRequested;

    public HeadlessHost(Engine engine) => Engine = engine;

    public Engine Engine { get; }

    /// <summary>Simulated frames since the host was made (the number of the last frame run).</summary>
    public long FramesRun { get; private set; }

    /// <summary>Ends <see cref="Run(long, FrameHooks)"/> after the current frame (SIGTERM while recording).</summary>
    public void RequestStop() => _stopRequested = true;

    /// <summary>
    /// Runs <paramref name="frames"/> frames, each with <paramref name="hooks"/> around it, or fewer when a
    /// stop is asked for. Returns the number of frames this call ran.
    /// </summary>
    public long Run(long frames, FrameHooks hooks)
    {
        long ran = 0;
        while (ran < frames && !_stopRequested)
        {
            hooks.RunFrame(Engine, ++FramesRun);
            ran++;
        }
        return ran;
    }

    public void Step() => Run(1, default);

    public void Run(int frames) => Run(frames, default);

    /// <summary>Steps until the condition holds (checked after each frame); false if it never did within the limit.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            Step();
            if (condition()) return true;
        }
        return false;
    }

    /// <summary>A rocket tap (as Space would give) in the next frame.</summary>
    public void Tap() => Engine.Input.QueueTap();

    /// <summary>A pointer press at the centre of a UI control in the next frame, through the UI hit test.</summary>
    public void Click(GameObject control) => Engine.Input.QueuePointer(UiSystem.CenterOf(control));

    /// <summary>Puts the pointer down at a canvas point in the next frame and keeps it held there.</summary>
    public void PressAndHold(System.Numerics.Vector2 canvasPoint)
    {
        Engine.Input.QueuePointer(canvasPoint);
        Engine.Input.SetHeld(true, canvasPoint);
    }

    /// <summary>Moves the held pointer to a canvas point.</summary>
    public void MoveHeld(System.Numerics.Vector2 canvasPoint) => Engine.Input.SetHeld(true, canvasPoint);

    /// <summary>Lets go of the pointer.</summary>
    public void Release() => Engine.Input.SetHeld(false);
}
