using Orbivane.Platform;
using Orbivane.Run;

namespace Orbivane.Replays;

/// <summary>
/// A replay's frames in the window: numbered on from the frames already played unseen, and Escape
/// (the live player's, which the replay otherwise drops) ends the replay.
/// </summary>
sealed class ReplayWindowFrames(RunSession session, PointerInput input, RaylibHost host, long unseen)
{
    public FrameHooks Hooks => new(BeforeFrame, AfterFrame);

    void BeforeFrame(long frame)
    {
        if (input.QueuedEscape) host.RequestStop();
        session.BeforeFrame(frame + unseen);
    }

    void AfterFrame(long frame) => session.AfterFrame(frame + unseen);
}
