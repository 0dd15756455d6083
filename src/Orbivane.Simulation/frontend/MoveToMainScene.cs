using System.Collections;
using Orbivane.Platform;

namespace Orbivane.Frontend;

/// <summary>The opening scene's timer: three seconds of game time after it starts, the next scene in the build order loads.</summary>
public sealed class MoveToMainScene : Behaviour
{
    protected override void Start() => StartCoroutine(MainScene());

    IEnumerator MainScene()
    {
        yield return new WaitForSeconds(3f);
        Engine.Scenes.LoadScene(Engine.Scenes.ActiveBuildIndex + 1);
    }
}
