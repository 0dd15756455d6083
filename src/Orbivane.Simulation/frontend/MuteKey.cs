using Orbivane.Core;
using Orbivane.Platform;

namespace Orbivane.Frontend;

/// <summary>
/// The desktop's mute key: M mutes all sound, or brings it back when muted. In the play scene it
/// presses the run manager's mute pair, so the stored count is kept as the buttons keep it.
/// </summary>
public sealed class MuteKey : Behaviour
{
    public char key = 'M';

    protected override void Update()
    {
        if (!Input.KeyPressed(key)) return;
        bool muted = Engine.Audio.ListenerVolume <= 0f;
        var manager = Find("Manager")?.GetComponent<PlayManager>();
        if (manager is not null)
        {
            if (muted) manager.unmuteSounds();
            else manager.muteSounds();
        }
        else Engine.Audio.ListenerVolume = muted ? 1f : 0f;
    }
}
