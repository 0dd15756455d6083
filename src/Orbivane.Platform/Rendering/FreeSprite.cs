using System.Numerics;

namespace Orbivane.Platform;

/// <summary>
/// A sprite drawn over the world that is no scene object: nothing finds it, touches it, counts it or
/// moves it but its owner, who sets where it is each frame. A window draws the visible ones after the
/// world's sprites, each with its label (if any) above it.
/// </summary>
public sealed class FreeSprite
{
    public bool Visible;
    public Sprite? Sprite;
    /// <summary>World position of its centre.</summary>
    public Vector2 Position;
    /// <summary>Degrees about the z axis, counter-clockwise, as a transform's.</summary>
    public float Rotation;
    public Vector2 Scale = Vector2.One;
    public Color Color = Color.White;
    /// <summary>Shown centred above the sprite when it has a value; its size is in canvas pixels.</summary>
    public Text Label { get; } = new() { FontSize = 22f };
}
