using Orbivane.Platform;

namespace Orbivane.Run;

/// <summary>
/// A replay's frames in the window: numbered on from the frames already played unseen, and Escape
/// (the live player's, which the replay otherwise drops) ends the replay.
/// </summary>
sealed class ReplayWindowFrames(RunSession session, PointerInput input, RaylibHost host, long unseen)
{
    public void BeforeFrame(long frame)
    {
        if (input.QueuedEscape) host.RequestStop();
        session.BeforeFrame(frame + unseen);
    }

    public void AfterFrame(long frame) => session.AfterFrame(frame + unseen);

    public float RealStep(long frame) => session.RealStep(frame + unseen);
}
