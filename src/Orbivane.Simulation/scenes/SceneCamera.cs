using System.Numerics;
using Orbivane.Content;
using Orbivane.Platform;

namespace Orbivane.Scenes;

/// <summary>The main camera every scene starts with: at the origin, ten units back, over the game's dark sky.</summary>
public static class SceneCamera
{
    public static Camera Create(Engine engine)
    {
        var cameraObj = engine.CreateObject("Main Camera");
        cameraObj.Tag = "MainCamera";
        cameraObj.Transform.Position = new Vector3(0f, 0f, -10f);
        var camera = cameraObj.AddComponent<Camera>();
        camera.BackgroundColor = Palette.Space;
        return camera;
    }
}
