using System.Reflection;
using nkast.Aether.Physics2D.Dynamics;

namespace Orbivane.Platform;

/// <summary>
/// The bodies and fixtures of the scene that was just unloaded (of its own objects: a reusing template's
/// copies keep theirs in <see cref="KeptBodies"/>), each made again what a new one is, for the next scene's
/// objects to take instead of making their own in its first physics step, which comes in flight. A body
/// here has no fixture and every field as a new body has it; a fixture is off its body, with every field as
/// a new fixture of its shape has it, filed by what its shape was made from. What the next scene does not
/// take is let go when it is unloaded in turn, so no more than one scene's worth is ever held.
/// Made again by the physics library's own fields (version 2.2.0), at the unload only; when one of them is
/// missing nothing is kept, and every scene makes its bodies as before.
/// </summary>
internal sealed class SceneBodies
{
    const BindingFlags Own = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;

    sealed class Fields
    {
        public required FieldInfo[] Body, Fixture;
        public required FieldInfo FixtureBody, FixtureListItems;
    }

    // Looked up once for the process: the library's layout does not change while it runs.
    static readonly Lazy<Fields?> Layout = new(Find);

    readonly Stack<Body> _bodies = new();
    readonly Dictionary<BodyShape, Stack<Fixture>> _fixtures = new();
    // A new body, to make the kept ones like: nothing ever changes it.
    Body? _pristineBody;

    public int Count
    {
        get
        {
            int n = _bodies.Count;
            foreach (var stack in _fixtures.Values) n += stack.Count;
            return n;
        }
    }

    /// <summary>While the scene is unloaded, the bodies and fixtures its objects let go of are kept here.</summary>
    public bool Unloading { get; private set; }

    /// <summary>A scene is about to be unloaded: what the last one left and this one did not take goes.</summary>
    public void BeginUnload()
    {
        _bodies.Clear();
        _fixtures.Clear();
        Unloading = Layout.Value is not null;
    }

    public void EndUnload() => Unloading = false;

    /// <summary>
    /// A body just taken out of the world at the unload, with its fixtures still on it (each with the
    /// shape its collider made it for): the fixtures come off and both are made again as new.
    /// </summary>
    public void Keep(Body body, Func<Fixture, BodyShape?> shapeOf)
    {
        // Outside an unload nothing is kept, and the library's fields are not looked up (in flight).
        if (!Unloading || body.World is not null || Layout.Value is not { } f) return;
        KeepFixturesOf(f, body, shapeOf);
        _pristineBody ??= new Body();
        foreach (var field in f.Body) field.SetValue(body, field.GetValue(_pristineBody));
        _bodies.Push(body);
    }

    /// <summary>A fixture just taken off its body (still in the world) at the unload, with the shape its collider made it for.</summary>
    public void Keep(Fixture fixture, BodyShape shape)
    {
        if (!Unloading || fixture.Body is not null || Layout.Value is not { } f) return;
        KeepFixture(f, shape, fixture);
    }

    void KeepFixture(Fields f, BodyShape shape, Fixture fixture)
    {
        // A new fixture of this shape: made from the kept one's own shape, with the density every collider
        // makes its fixture with (a rigid body's colliders spread their mass over their shapes afterwards).
        fixture.Shape.Density = NewDensity;
        var pristine = new Fixture(fixture.Shape);
        foreach (var field in f.Fixture) field.SetValue(fixture, field.GetValue(pristine));
        if (!_fixtures.TryGetValue(shape, out var stack)) _fixtures[shape] = stack = new Stack<Fixture>();
        stack.Push(fixture);
    }

    /// <summary>
    /// After a scene's build: the bodies and fixtures its own objects will make in its first step, made now
    /// as new ones where the last scene did not leave enough (the first scene of a launch has none), so that
    /// first step, which comes in flight, makes none.
    /// </summary>
    public void MakeReady(int bodies, List<Collider2D> fixtures)
    {
        if (Layout.Value is not { } f) return;
        for (int n = _bodies.Count; n < bodies; n++) _bodies.Push(new Body());
        _counted.Clear();
        foreach (var collider in fixtures)
        {
            var scale = collider.Transform.LossyScale;
            var shape = collider.ShapeAt(scale, collider.Offset);
            int wanted = _counted[shape] = _counted.GetValueOrDefault(shape) + 1;
            if (_fixtures.TryGetValue(shape, out var kept) && kept.Count >= wanted) continue;
            MakeFixture(f, collider, scale, shape);
        }
    }

    // A method of its own, so the shape's closure is made only for a fixture made (not for every collider counted).
    void MakeFixture(Fields f, Collider2D collider, System.Numerics.Vector3 scale, BodyShape shape)
    {
        // Made on a body of its own that never enters a world, and taken off it as at an unload.
        var holder = new Body();
        collider.FreshFixture(holder, scale, collider.Offset);
        KeepFixturesOf(f, holder, _ => shape);
    }

    /// <summary>The fixtures come off a body out of the world; each with a shape is kept as a new one of it.</summary>
    void KeepFixturesOf(Fields f, Body body, Func<Fixture, BodyShape?> shapeOf)
    {
        var list = (System.Collections.IList)f.FixtureListItems.GetValue(body.FixtureList)!;
        foreach (Fixture fixture in list)
        {
            f.FixtureBody.SetValue(fixture, null);
            if (shapeOf(fixture) is { } shape) KeepFixture(f, shape, fixture);
        }
        list.Clear();
    }

    // How many of each shape a new scene's colliders want, counted again for every scene.
    readonly Dictionary<BodyShape, int> _counted = new();

    /// <summary>The density a collider's new fixture is made with.</summary>
    public const float NewDensity = 1f;

    /// <summary>A kept body, as a new one: not in any world, no fixture.</summary>
    public bool TryTakeBody(out Body body) => _bodies.TryPop(out body!);

    /// <summary>A kept fixture of this shape, as a new one: on no body.</summary>
    public bool TryTakeFixture(BodyShape shape, out Fixture fixture)
    {
        fixture = null!;
        return _fixtures.TryGetValue(shape, out var stack) && stack.TryPop(out fixture!);
    }

    static Fields? Find()
    {
        // Every field of a body but its fixture list (its own, emptied) and its controller filter (never
        // changed); every field of a fixture but its shape and its proxy array (filled when it enters a world).
        var body = typeof(Body).GetFields(Own).Where(f => f.Name is not "FixtureList" and not "ControllerFilter").ToArray();
        var fixture = typeof(Fixture).GetFields(Own).Where(f => f.Name is not "<Shape>k__BackingField" and not "<Proxies>k__BackingField").ToArray();
        var fixtureBody = typeof(Fixture).GetField("<Body>k__BackingField", Own);
        var items = typeof(FixtureCollection).GetField("_list", Own);
        if (fixtureBody is null || items is null || !typeof(System.Collections.IList).IsAssignableFrom(items.FieldType)) return null;
        if (typeof(Fixture).GetField("<Shape>k__BackingField", Own) is null || typeof(Fixture).GetField("<Proxies>k__BackingField", Own) is null) return null;
        if (typeof(Body).GetField("FixtureList", Own) is null || fixture.Length == 0 || body.Length == 0) return null;
        return new Fields { Body = body, Fixture = fixture, FixtureBody = fixtureBody, FixtureListItems = items };
    }
}
