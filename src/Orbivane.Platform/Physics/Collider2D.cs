using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Orbivane.Platform;

/// <summary>
/// A collider. On an object with a <see cref="Rigidbody2D"/> it is a fixture of that body; otherwise it
/// gets a body of its own that follows the object's transform (the game moves obstacles by their transforms).
/// A trigger (sensor) reports contacts without pushing. A switched-off collider touches nothing.
/// </summary>
public abstract class Collider2D : Component
{
    bool _enabled = true;
    bool _isTrigger;
    Vector2 _offset;
    bool _dirty = true;
    Vector3 _builtScale;
    // The transform's pose version this collider last followed; the shape and body are up to date while it holds.
    int _syncedPose;
    bool _synced;
    Body? _ownBody;
    Fixture? _fixture;
    // What this collider's own body was made for, and the filter its fixture had when new.
    BodyShape _bodyShape;
    Category _newCategories, _newCollidesWith;

    /// <summary>What the fixture's shape is made from at this scale and offset.</summary>
    internal abstract BodyShape ShapeAt(Vector3 scale, Vector2 offset);

    /// <summary>A sensor: contacts are reported as triggers and nothing is pushed.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set { _isTrigger = value; MarkDirty(); }
    }

    /// <summary>Centre of the shape in the object's local units.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set { _offset = value; MarkDirty(); }
    }

    /// <summary>The shape changed: the fixture is made anew before the next step.</summary>
    protected void MarkDirty() => _dirty = true;

    bool _entered;
    internal bool IsInScene => _entered;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            ApplyFilter();
        }
    }

    /// <summary>Asked whenever this collider starts to touch another; null accepts every contact.</summary>
    public IContactFilter? ContactFilter { get; set; }

    internal Fixture? Fixture => _fixture;
    /// <summary>What the fixture was last made from.</summary>
    internal BodyShape BuiltShape => ShapeAt(_builtScale, _offset);
    internal Body? OwnBody => _ownBody;

    /// <summary>The effective collider is on and its object active.</summary>
    public bool IsTouchable => _enabled && GameObject.ActiveInHierarchy;

    internal abstract Fixture CreateFixture(Body body, Vector3 scale, Vector2 offset);

    /// <summary>
    /// A new fixture, with the vertex array its shape's distance proxies fill made now rather than at its
    /// first contact in flight (the physics library as the game runs it keeps one per shape).
    /// </summary>
    Fixture NewFixture(Body body, Vector3 scale, Vector2 offset)
    {
        // One the last scene left, as a new one of this shape, when there is one.
        if (!Engine.Physics.SceneBodies.TryTakeFixture(ShapeAt(scale, offset), out var fixture)) return FreshFixture(body, scale, offset);
        body.Add(fixture);
        _ = new DistanceProxy(fixture.Shape, 0);
        return fixture;
    }

    /// <summary>A fixture made new, with its shape's proxy vertex array.</summary>
    internal Fixture FreshFixture(Body body, Vector3 scale, Vector2 offset)
    {
        var fixture = CreateFixture(body, scale, offset);
        _ = new DistanceProxy(fixture.Shape, 0);
        return fixture;
    }

    internal override void OnEnterScene()
    {
        _entered = true;
        _dirty = true;
        Engine.Physics.Track(this);
    }

    /// <summary>(Re)creates the fixture on the object's rigid body, or on a body of its own.</summary>
    internal void Rebuild()
    {
        var rb = GameObject.GetComponent<Rigidbody2D>();
        if (rb is not null && rb.Body is null) return; // the body is made first, in the same step
        _dirty = false;
        DestroyFixture();
        var scale = Transform.LossyScale;
        _builtScale = scale;
        if (rb?.Body is { } body)
        {
            _fixture = NewFixture(body, scale, _offset);
            rb.ApplyDensity();
        }
        else
        {
            var pos = Transform.Position;
            float angle = Transform.Rotation * MathF.PI / 180f;
            _bodyShape = ShapeAt(scale, _offset);
            if (Engine.Physics.KeptBodies.TryTake(_bodyShape, out var kept))
            {
                // A kept body enters the world as a new one would: switched on, with a new fixture's
                // filter and no sensor yet, placed before it enters, its one fixture entering with it.
                _ownBody = kept.Body;
                _fixture = kept.Fixture;
                _newCategories = kept.Categories;
                _newCollidesWith = kept.CollidesWith;
                _ownBody.Enabled = true;
                _fixture.CollisionCategories = _newCategories;
                _fixture.CollidesWith = _newCollidesWith;
                _fixture.IsSensor = false;
                _ownBody.Position = new AVector2(pos.X, pos.Y);
                _ownBody.Rotation = angle;
                Engine.Physics.World.Add(_ownBody);
            }
            else
            {
                _ownBody = Engine.Physics.NewBody(new AVector2(pos.X, pos.Y), angle, BodyType.Static);
                _fixture = NewFixture(_ownBody, scale, _offset);
                if (GameObject.Unit is not null) Engine.Physics.KeptBodies.MadeFor(_bodyShape);
                _newCategories = _fixture.CollisionCategories;
                _newCollidesWith = _fixture.CollidesWith;
            }
            _ownBody.Tag = this;
            Engine.Physics.AddStatic(this);
        }
        _fixture.Tag = this;
        _fixture.IsSensor = _isTrigger;
        ApplyFilter();
    }

    /// <summary>
    /// Before a step: follow the transform (own body) and the scale (any body), only when the shape or the
    /// transform's pose changed since the last time.
    /// </summary>
    internal void SyncFromTransform()
    {
        var transform = Transform;
        if (!_dirty && _synced && transform.PoseVersion == _syncedPose) return;
        var scale = transform.LossyScale;
        if (_dirty || scale != _builtScale)
        {
            Rebuild();
            if (_dirty) return;
        }
        _syncedPose = transform.PoseVersion;
        _synced = true;
        if (_ownBody is null) return;
        var pos = transform.Position;
        float angle = transform.Rotation * MathF.PI / 180f;
        var bp = _ownBody.Position;
        if (bp.X != pos.X || bp.Y != pos.Y || _ownBody.Rotation != angle)
            _ownBody.SetTransform(new AVector2(pos.X, pos.Y), angle);
    }

    internal override void OnActiveChanged(bool active) => ApplyFilter();

    internal override void OnRemovedFromScene()
    {
        // The body of a collider that goes with a reusing template's copy is kept for the next of its shape.
        DestroyFixture(keep: GameObject.Unit is not null);
        Engine.Physics.Untrack(this);
        _entered = false;
    }

    internal override void OnCopied()
    {
        _ownBody = null;
        _fixture = null;
        _entered = false;
        _dirty = true;
        _synced = false;
    }

    void ApplyFilter()
    {
        if (_fixture is null) return;
        bool on = _enabled && GameObject.ActiveInHierarchy;
        if (_ownBody is not null) _ownBody.Enabled = on;
        var category = on ? Category.All : Category.None;
        if (_fixture.CollisionCategories != category)
        {
            _fixture.CollisionCategories = category;
            _fixture.CollidesWith = category;
        }
    }

    void DestroyFixture(bool keep = false)
    {
        if (_ownBody is not null)
        {
            Engine.Physics.RemoveStatic(this);
            Engine.Physics.World.Remove(_ownBody);
            if (keep && _fixture is not null)
            {
                _fixture.Tag = null;
                _ownBody.Tag = null;
                Engine.Physics.KeptBodies.Keep(_bodyShape, new KeptBodies.Kept(_ownBody, _fixture, _newCategories, _newCollidesWith));
            }
            else Engine.Physics.LetGo(_ownBody);
            _ownBody = null;
            _fixture = null;
        }
        else if (_fixture is not null)
        {
            var body = _fixture.Body;
            // A body already taken out of the world took its fixtures with it.
            if (body?.World is not null)
            {
                body.Remove(_fixture);
                Engine.Physics.LetGo(_fixture, BuiltShape);
            }
            _fixture = null;
        }
    }

}

/// <summary>An axis-aligned box in the object's own frame, Size in local units (scaled by the transform).</summary>
public sealed class BoxCollider2D : Collider2D
{
    Vector2 _size = Vector2.One;

    public Vector2 Size
    {
        get => _size;
        set { _size = value; MarkDirty(); }
    }

    internal override BodyShape ShapeAt(Vector3 scale, Vector2 offset) => new(typeof(BoxCollider2D), scale, offset, _size.X, _size.Y, null);

    internal override Fixture CreateFixture(Body body, Vector3 scale, Vector2 offset)
    {
        float w = MathF.Max(0.001f, MathF.Abs(Size.X * scale.X));
        float h = MathF.Max(0.001f, MathF.Abs(Size.Y * scale.Y));
        var off = new AVector2(offset.X * scale.X, offset.Y * scale.Y);
        return body.CreateRectangle(w, h, 1f, off);
    }
}

/// <summary>A circle of Radius local units, scaled by the larger of the transform's x and y scales.</summary>
public sealed class CircleCollider2D : Collider2D
{
    float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { _radius = value; MarkDirty(); }
    }

    internal override BodyShape ShapeAt(Vector3 scale, Vector2 offset) => new(typeof(CircleCollider2D), scale, offset, _radius, 0f, null);

    internal override Fixture CreateFixture(Body body, Vector3 scale, Vector2 offset)
    {
        float r = MathF.Max(0.001f, Radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y)));
        var fixture = body.CreateCircle(r, 1f, new AVector2(offset.X * scale.X, offset.Y * scale.Y));
        return fixture;
    }
}

/// <summary>A convex polygon in local units (at most eight points, counter-clockwise), scaled by the transform.</summary>
public sealed class PolygonCollider2D : Collider2D
{
    Vector2[] _points = Array.Empty<Vector2>();

    public Vector2[] Points
    {
        get => _points;
        set { _points = value; MarkDirty(); }
    }

    internal override BodyShape ShapeAt(Vector3 scale, Vector2 offset) => new(typeof(PolygonCollider2D), scale, offset, 0f, 0f, _points);

    internal override Fixture CreateFixture(Body body, Vector3 scale, Vector2 offset)
    {
        var vertices = new nkast.Aether.Physics2D.Common.Vertices(Points.Length);
        foreach (var p in _points)
            vertices.Add(new AVector2((p.X + offset.X) * scale.X, (p.Y + offset.Y) * scale.Y));
        return body.CreatePolygon(vertices, 1f);
    }
}
