using System.Numerics;
using Orbivane.Platform;

namespace Orbivane.Tests.Support;

/// <summary>A token pickup put into the scene by hand: a "TokenPickup" object with its "token"-tagged trigger as a child.</summary>
public static class TokenPickup
{
    /// <summary>Places one at a position; the rocket takes it when it flies through, and the pickup is removed.</summary>
    public static GameObject Place(Engine engine, Vector3 position)
    {
        var pickup = engine.CreateObject("TokenPickup");
        pickup.Transform.Position = position;
        var token = engine.CreateObject("Token", pickup);
        token.Tag = "token";
        var trigger = token.AddComponent<CircleCollider2D>();
        trigger.Radius = 0.4f;
        trigger.IsTrigger = true;
        return pickup;
    }
}
