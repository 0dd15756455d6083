using Orbivane.Platform;

namespace Orbivane.Frontend;

/// <summary>Hides the pause button before the first frame; the rocket shows it again at its first tap.</summary>
public sealed class TapToFadeIn : Behaviour
{
    public GameObject pauseButton = null!;

    protected override void Start() => pauseButton.SetActive(false);
}
