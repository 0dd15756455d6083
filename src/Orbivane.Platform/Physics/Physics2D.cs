using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Orbivane.Platform;

/// <summary>
/// The 2D physics world over Aether.Physics2D. Contacts that begin inside a step are queued and handed
/// to the components of both objects after the step, each with the other object's collider:
/// triggers (either side a sensor) to OnTriggerEnter2D, the rest to OnCollisionEnter2D.
/// </summary>
public sealed class Physics2D
{
    readonly struct ContactBegin
    {
        public ContactBegin(Collider2D self, Collider2D other, bool trigger)
        {
            Self = self;
            Other = other;
            Trigger = trigger;
        }

        public Collider2D Self { get; }
        public Collider2D Other { get; }
        public bool Trigger { get; }
    }

    readonly List<Rigidbody2D> _bodies = new();
    readonly List<Collider2D> _colliders = new();
    readonly List<Collider2D> _ownBodyColliders = new();
    readonly List<ContactBegin> _begun = new(64);
    readonly List<Behaviour> _receivers = new(8);

    readonly BeginContactDelegate _beginContact;

    internal Physics2D()
    {
        _beginContact = OnBeginContact;
        World = NewWorld();
        GiveRoom(World);
    }

    /// <summary>Bodies, and contacts between them in one island, that a world has room for from the start.</summary>
    internal const int RoomForBodies = 128;

    /// <summary>
    /// A new world's first steps grow its broad-phase tree and buffers, its body list, its island's arrays and
    /// its pool of contacts as the first scene fills it, and those steps come in flight. So it is given that
    /// room at once: a row of balls that each overlap the next (and one across two of them) steps once and
    /// goes, and the world starts over as new (<see cref="WorldStartOver"/>), keeping the room. Where the
    /// library's fields are not as expected, a new world is made instead, which grows as it fills.
    /// </summary>
    void GiveRoom(World world)
    {
        var row = new Body[RoomForBodies];
        for (int i = 0; i < row.Length; i++)
        {
            row[i] = world.CreateBody(new AVector2(i * 0.8f, 0f), 0f, BodyType.Dynamic);
            row[i].CreateCircle(0.5f, 1f);
        }
        // Each ball of the row enters touching only the one before it, one new pair at a time. One more across
        // the first two brings two at once, which the broad phase sorts: the runtime makes its sorter for
        // those pairs at the first sort of two or more, which would otherwise come with a climb's first body
        // that enters touching two others.
        var across = world.CreateBody(new AVector2(0.4f, 0f), 0f, BodyType.Dynamic);
        across.CreateCircle(0.5f, 1f);
        // And a ball fast enough to pass through a wall in one step, which the continuous pass stops at it:
        // the arrays of that pass are made now too, not at the first such moment of a climb.
        var wall = world.CreateBody(new AVector2(0f, -20f), 0f, BodyType.Static);
        wall.CreateRectangle(4f, 0.2f, 1f, AVector2.Zero);
        var shot = world.CreateBody(new AVector2(0f, -18f), 0f, BodyType.Dynamic);
        shot.CreateCircle(0.2f, 1f);
        shot.LinearVelocity = new AVector2(0f, -400f);
        world.Step(1f / 50f);
        foreach (var body in row) world.Remove(body);
        world.Remove(across);
        world.Remove(wall);
        world.Remove(shot);
        if (!WorldStartOver.Apply(world)) World = NewWorld();
    }

    // One handler for the whole world rather than one on every fixture: the world asks each fixture's own
    // handlers through a fresh copy of their invocation list, which would make garbage at every contact.
    World NewWorld()
    {
        var world = new World(AVector2.Zero);
        world.ContactManager.BeginContact = _beginContact;
        return world;
    }

    internal World World { get; private set; }

    /// <summary>Bodies of removed colliders kept out of the world for later colliders of their shape, in this scene or the next.</summary>
    internal KeptBodies KeptBodies { get; } = new();

    /// <summary>Bodies and fixtures of the scene last unloaded, for the next scene's objects.</summary>
    internal SceneBodies SceneBodies { get; } = new();

    static readonly Func<Fixture, BodyShape?> ShapeOfFixture = static f => f.Tag is Collider2D c ? c.BuiltShape : null;

    /// <summary>A body entering the world as <see cref="World.CreateBody"/> makes one: one the last scene left if there is one.</summary>
    internal Body NewBody(AVector2 position, float rotation, BodyType type)
    {
        if (!SceneBodies.TryTakeBody(out var body)) return World.CreateBody(position, rotation, type);
        body.Position = position;
        body.Rotation = rotation;
        body.BodyType = type;
        World.Add(body);
        return body;
    }

    /// <summary>
    /// A body and fixture for a later collider of this shape (at this scale), made as a collider makes a new
    /// one and kept out of the world with the filter a new fixture has.
    /// </summary>
    internal void MakeKeptBody(Collider2D collider, Vector3 scale, BodyShape shape)
    {
        var body = World.CreateBody(AVector2.Zero, 0f, BodyType.Static);
        var fixture = collider.FreshFixture(body, scale, collider.Offset);
        World.Remove(body);
        KeptBodies.Keep(shape, new KeptBodies.Kept(body, fixture, fixture.CollisionCategories, fixture.CollidesWith));
    }

    /// <summary>A body its collider or rigid body let go of: kept for the next scene while this one is unloaded.</summary>
    internal void LetGo(Body body) => SceneBodies.Keep(body, ShapeOfFixture);

    /// <summary>A fixture a collider took off its rigid body: kept for the next scene while this one is unloaded.</summary>
    internal void LetGo(Fixture fixture, BodyShape shape) => SceneBodies.Keep(fixture, shape);

    /// <summary>
    /// At a scene load, once the old scene is gone: a world with no body left in it starts over, so the
    /// order in which the new scene's shapes meet (which the broad phase takes from the ids of the shapes
    /// before them) is the same whatever scenes came before, and a run plays alike after any number of
    /// restarts. The contacts the old world kept for reuse go to the new one.
    /// </summary>
    internal void StartOverIfEmpty()
    {
        if (World.BodyList.Count != 0) return;
        if (WorldStartOver.Apply(World)) return;
        var old = World;
        World = NewWorld();
        ContactPoolHandover.Move(old.ContactManager, World.ContactManager);
    }

    /// <summary>World gravity in units per second squared; each body scales it.</summary>
    public Vector2 Gravity { get; set; } = new(0f, -9.81f);

    /// <summary>Bodies in the physics world (the rigid bodies and every collider's body of its own).</summary>
    public int BodyCount => World.BodyList.Count;

    /// <summary>One engine physics step outside a frame, for measurements: the same as a frame's step.</summary>
    public void MeasureStep(float dt) => Step(dt);

    /// <summary>Only the solver's step (no sync from the transforms, no contact calls), for measurements.</summary>
    public void MeasureSolverStep(float dt) => World.Step(dt);

    internal void Add(Rigidbody2D body) => _bodies.Add(body);
    internal void Remove(Rigidbody2D body)
    {
        _bodies.RemoveSame(body);
        if (body.Body is null) return;
        World.Remove(body.Body);
        LetGo(body.Body);
    }

    /// <summary>
    /// After a scene's build: what its own objects' first step will take from <see cref="SceneBodies"/> (a
    /// body for each rigid body and each collider with a body of its own, a fixture for each collider) is
    /// made there now where the last scene did not leave it. Copies of reusing templates take kept bodies instead.
    /// </summary>
    internal void MakeSceneBodiesReady()
    {
        int bodies = 0;
        _fixturesDue.Clear();
        for (int i = 0; i < _bodies.Count; i++)
            if (_bodies[i].Body is null) bodies++;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var collider = _colliders[i];
            if (collider.Fixture is not null || collider.GameObject.Unit is not null) continue;
            if (collider.GameObject.GetComponent<Rigidbody2D>() is null) bodies++;
            _fixturesDue.Add(collider);
        }
        SceneBodies.MakeReady(bodies, _fixturesDue);
        _fixturesDue.Clear();
    }

    // The colliders of a new scene that will make a fixture in its first step; kept for the next scene's use.
    readonly List<Collider2D> _fixturesDue = new();

    /// <summary>Room in the collider lists for this many more colliders than the scene holds now.</summary>
    internal void MakeRoomFor(int colliders)
    {
        _colliders.EnsureCapacity(_colliders.Count + colliders);
        _ownBodyColliders.EnsureCapacity(_ownBodyColliders.Count + colliders);
    }

    internal void AddStatic(Collider2D collider) => _ownBodyColliders.Add(collider);
    internal void RemoveStatic(Collider2D collider) => _ownBodyColliders.RemoveSame(collider);

    internal void Track(Collider2D collider) => _colliders.Add(collider);
    internal void Untrack(Collider2D collider) => _colliders.RemoveSame(collider);

    /// <summary>One physics step: transforms to bodies, gravity, the solver, bodies to transforms, contact calls.</summary>
    internal void Step(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].EnsureBody();
        for (int i = 0; i < _colliders.Count; i++) _colliders[i].SyncFromTransform();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body!;
            if (!body.Enabled) continue;
            var pos = rb.Transform.Position;
            float angle = rb.Transform.Rotation * MathF.PI / 180f;
            if (body.Position.X != pos.X || body.Position.Y != pos.Y || body.Rotation != angle)
                body.SetTransform(new AVector2(pos.X, pos.Y), angle);
            if (body.BodyType == BodyType.Dynamic && rb.GravityScale != 0f)
            {
                var v = body.LinearVelocity;
                body.LinearVelocity = new AVector2(v.X + Gravity.X * rb.GravityScale * dt, v.Y + Gravity.Y * rb.GravityScale * dt);
            }
        }

        World.Step(dt);

        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body!;
            if (!body.Enabled || body.BodyType == BodyType.Static) continue;
            var t = rb.Transform;
            var p = t.Position;
            t.Position = new Vector3(body.Position.X, body.Position.Y, p.Z);
            if (!rb.FreezeRotation) t.Rotation = body.Rotation * 180f / MathF.PI;
        }

        DispatchContacts();
    }

    // Both sides are asked, as the fixtures' own handlers would be, and the contact goes on only if both accept.
    bool OnBeginContact(Contact contact)
    {
        bool a = OnContact(contact.FixtureA, contact.FixtureB);
        bool b = OnContact(contact.FixtureB, contact.FixtureA);
        return a && b;
    }

    bool OnContact(Fixture sender, Fixture other)
    {
        if (sender.Tag is Collider2D self && other.Tag is Collider2D touched)
        {
            // A refused pair is left untouching, so it is asked again at the next step while the shapes overlap.
            if (self.ContactFilter is { } a && !a.AcceptsContact(self, touched)) return false;
            if (touched.ContactFilter is { } b && !b.AcceptsContact(touched, self)) return false;
            _begun.Add(new ContactBegin(self, touched, sender.IsSensor || other.IsSensor));
        }
        return true;
    }

    void DispatchContacts()
    {
        // Calls may switch objects off or destroy them; each contact is checked again when its turn comes.
        for (int i = 0; i < _begun.Count; i++)
        {
            var c = _begun[i];
            if (c.Self.Destroyed || c.Other.Destroyed) continue;
            if (!c.Self.IsTouchable || !c.Other.IsTouchable) continue;
            var obj = c.Self.GameObject;
            _receivers.Clear();
            foreach (var component in obj.ComponentList)
                if (component is Behaviour b && b.Enabled && b.Awoken && !b.Destroyed) _receivers.Add(b);
            foreach (var b in _receivers)
            {
                if (!obj.ActiveInHierarchy) break;
                if (c.Trigger) b.CallTriggerEnter(c.Other);
                else b.CallCollisionEnter(c.Other);
            }
        }
        _begun.Clear();
    }

    List<Collider2D>? _overlapResults;
    AVector2 _overlapCenter;
    float _overlapRadius;
    QueryReportFixtureDelegate? _overlapQuery;

    /// <summary>
    /// Colliders (switched on, on active objects) whose shapes overlap the circle, for look-ahead queries.
    /// Reuses the given list and allocates nothing. Shapes are where the last physics step left them.
    /// </summary>
    public void OverlapCircle(Vector2 center, float radius, List<Collider2D> results)
    {
        results.Clear();
        _overlapResults = results;
        _overlapCenter = new AVector2(center.X, center.Y);
        _overlapRadius = radius;
        _overlapQuery ??= OverlapCandidate;
        var aabb = new nkast.Aether.Physics2D.Collision.AABB(new AVector2(center.X - radius, center.Y - radius), new AVector2(center.X + radius, center.Y + radius));
        World.QueryAABB(_overlapQuery, ref aabb);
        _overlapResults = null;
    }

    List<Collider2D>? _boxResults;
    QueryReportFixtureDelegate? _boxQuery;

    /// <summary>
    /// Colliders (switched on, on active objects) whose bounding boxes touch the box from
    /// <paramref name="min"/> to <paramref name="max"/>: every collider that an <see cref="OverlapCircle"/>
    /// inside the box could find, for look-ahead queries that then test many points against these few
    /// shapes with <see cref="OverlapsCircle"/>. Reuses the given list and allocates nothing.
    /// </summary>
    public void OverlapBox(Vector2 min, Vector2 max, List<Collider2D> results)
    {
        results.Clear();
        _boxResults = results;
        _boxQuery ??= BoxCandidate;
        var aabb = new nkast.Aether.Physics2D.Collision.AABB(new AVector2(min.X, min.Y), new AVector2(max.X, max.Y));
        World.QueryAABB(_boxQuery, ref aabb);
        _boxResults = null;
    }

    bool BoxCandidate(Fixture fixture)
    {
        var results = _boxResults!;
        if (fixture.Tag is Collider2D col && col.IsTouchable && !results.Contains(col)) results.Add(col);
        return true;
    }

    /// <summary>
    /// Whether the collider's shape, where the last physics step left it, overlaps the circle: the same
    /// answer as <see cref="OverlapCircle"/> gives for it.
    /// </summary>
    public static bool OverlapsCircle(Collider2D collider, Vector2 center, float radius) =>
        collider.Fixture is { } fixture && fixture.ProxyCount > 0
        && ShapeQueries.CircleOverlaps(fixture, new AVector2(center.X, center.Y), radius);

    /// <summary>
    /// A circle around the collider's shape where the last physics step left it (its body's origin and the
    /// farthest reach of the shape from it): a point farther than this from the shape needs no exact test.
    /// False for a collider that has no shape in the world.
    /// </summary>
    public static bool BoundingCircle(Collider2D collider, out Vector2 center, out float radius)
    {
        center = default;
        radius = 0f;
        if (collider.Fixture is not { } fixture || fixture.ProxyCount == 0) return false;
        var origin = fixture.Body.Position;
        center = new Vector2(origin.X, origin.Y);
        radius = ShapeQueries.Reach(fixture.Shape);
        return true;
    }

    bool OverlapCandidate(Fixture fixture)
    {
        var results = _overlapResults!;
        if (fixture.Tag is Collider2D col && col.IsTouchable && !results.Contains(col)
            && ShapeQueries.CircleOverlaps(fixture, _overlapCenter, _overlapRadius))
            results.Add(col);
        return true;
    }
}
