using Orbivane.Platform;

namespace Orbivane.Frontend;

/// <summary>A button's way back: loads the scene one build index before the active one.</summary>
public sealed class BackToGame : Behaviour
{
    public void switchToGame() => Engine.Scenes.LoadScene(Engine.Scenes.ActiveBuildIndex - 1);
}
