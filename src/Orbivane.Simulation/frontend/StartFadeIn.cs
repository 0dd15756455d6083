using System.Collections;
using Orbivane.Platform;

namespace Orbivane.Frontend;

/// <summary>On the fade-in panel: switches the panel off one second of game time after the scene starts.</summary>
public sealed class StartFadeIn : Behaviour
{
    protected override void Start() => StartCoroutine(DeactiveFadeinPanel());

    IEnumerator DeactiveFadeinPanel()
    {
        yield return new WaitForSeconds(1f);
        GameObject.SetActive(false);
    }
}
