using Orbivane.Platform;
using Orbivane.Run;
using Orbivane.Replays;

namespace Orbivane.Frontend;

/// <summary>The game-over panel's Replay button: pressable while no replay of the last run is up.</summary>
public sealed class ReplayButton : Behaviour
{
    public LastRunReplay replay = null!;
    public Button button = null!;

    protected override void Update() => button.Interactable = !replay.IsShowing;
}
