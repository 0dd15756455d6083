using System.Numerics;
using Orbivane.Platform;

namespace Orbivane.Core;

/// <summary>
/// Moves the camera smoothly after the rocket every physics step, sideways and upward,
/// but never below the highest height it has reached.
/// </summary>
public sealed class FollowPlayer : Behaviour
{
    public GameObject PlayerObj = null!;
    public float smoothTime = 0.3f;
    Vector3 velocity;
    public float yOffset;
    float lastYPosition;

    protected override void FixedUpdate()
    {
        var rocket = PlayerObj.Transform.Position;
        var target = new Vector3(rocket.X, rocket.Y + yOffset, -10f);
        var moved = Smoothing.SmoothDamp(Transform.Position, target, ref velocity, smoothTime, Time.FixedDeltaTime);
        Transform.Position = moved;
        if (moved.Y < lastYPosition) Transform.Position = new Vector3(moved.X, lastYPosition, -10f);
        else lastYPosition = moved.Y;
    }
}
