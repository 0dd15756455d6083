using Orbivane.Platform;

namespace Orbivane.Frontend;

/// <summary>The tap-to-start prompt: hides its own object at the first rocket tap and stays hidden for the scene.</summary>
public sealed class TabToStart : Behaviour
{
    protected override void Update()
    {
        if (Input.TapThisFrame && GameObject.ActiveSelf) GameObject.SetActive(false);
    }
}
