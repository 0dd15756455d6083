namespace Orbivane.Platform;

/// <summary>
/// Runs the engine without a window or sound, in fixed 1/60 s frames. Every clock is virtual:
/// game time and real time both advance by 1/60 s a frame (game time times the time scale), so
/// real-time waits and countdowns are reproducible. Tests press, advance N frames and assert.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(Engine engine) => Engine = engine;

    public Engine Engine { get; }

    public void Step() => Engine.RunFrame(Time.FrameStep);

    public void Run(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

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
