namespace Orbivane.Platform;

/// <summary>An orthographic camera looking down the z axis; its object's position is the view's centre.</summary>
public sealed class Camera : Component
{
    /// <summary>Half the visible height in world units.</summary>
    public float OrthographicSize = 5f;
    public Color BackgroundColor = Color.Black;

    internal override void OnEnterScene()
    {
        if (Engine.MainCamera is null || GameObject.Tag == "MainCamera") Engine.MainCamera = this;
    }

    internal override void OnRemovedFromScene()
    {
        if (Engine.MainCamera == this) Engine.MainCamera = null;
    }
}
