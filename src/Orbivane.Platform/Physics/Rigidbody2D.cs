using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Orbivane.Platform;

/// <summary>
/// A 2D rigid body over an Aether body. Dynamic bodies move under velocity and gravity;
/// kinematic ones ignore gravity and forces. The object's transform follows the body after each step,
/// and a position or rotation set on the transform is handed to the body before the next step.
/// </summary>
public sealed class Rigidbody2D : Component
{
    bool _isKinematic;
    Vector2 _velocity;

    /// <summary>Multiplies the world's gravity for this body.</summary>
    public float GravityScale = 1f;
    public float Mass = 1f;
    /// <summary>Collisions never turn the body; only the transform does.</summary>
    public bool FreezeRotation = true;

    internal Body? Body { get; private set; }

    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            _isKinematic = value;
            if (Body is not null) Body.BodyType = value ? BodyType.Kinematic : BodyType.Dynamic;
            if (value) Velocity = Vector2.Zero;
        }
    }

    public Vector2 Velocity
    {
        get => Body is null ? _velocity : new Vector2(Body.LinearVelocity.X, Body.LinearVelocity.Y);
        set
        {
            _velocity = value;
            if (Body is not null) Body.LinearVelocity = new AVector2(value.X, value.Y);
        }
    }

    internal override void OnEnterScene()
    {
        Engine.Physics.Add(this);
        Transform.Interpolate = true; // moved by physics steps: drawn between them
    }

    /// <summary>Makes the Aether body at the object's current place; its colliders build their fixtures on it next.</summary>
    internal void EnsureBody()
    {
        if (Body is not null) return;
        var pos = Transform.Position;
        Body = Engine.Physics.NewBody(new AVector2(pos.X, pos.Y), Transform.Rotation * MathF.PI / 180f,
            _isKinematic ? BodyType.Kinematic : BodyType.Dynamic);
        Body.FixedRotation = FreezeRotation;
        Body.SleepingAllowed = false;
        Body.IgnoreGravity = true; // gravity is applied by Physics2D with the body's own scale
        Body.LinearVelocity = new AVector2(_velocity.X, _velocity.Y);
        Body.Tag = this;
        Body.Enabled = GameObject.ActiveInHierarchy;
        foreach (var c in GameObject.ComponentList)
            if (c is Collider2D collider && collider.IsInScene) collider.Rebuild();
    }

    internal override void OnActiveChanged(bool active)
    {
        if (Body is not null) Body.Enabled = active;
    }

    internal override void OnRemovedFromScene()
    {
        Engine.Physics.Remove(this);
        Body = null;
    }

    internal override void OnCopied() => Body = null;

    internal void ApplyDensity()
    {
        if (Body is null) return;
        // Spread the mass evenly over the fixtures.
        float area = 0f;
        foreach (var f in Body.FixtureList) area += f.Shape.MassData.Area;
        if (area <= 0f) return;
        foreach (var f in Body.FixtureList) f.Shape.Density = Mass / area;
        Body.ResetMassData();
    }
}
