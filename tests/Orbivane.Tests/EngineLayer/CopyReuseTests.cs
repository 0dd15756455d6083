using System.Collections;
using System.Numerics;
using Orbivane.Platform;
using Orbivane.Tests.Support;

namespace Orbivane.Tests.EngineLayer;

/// <summary>
/// Removed copies of a reusing template come back as later copies: whatever a copy went through before
/// it was removed (fields changed, parts switched off or turned, a sequence running, a removal still
/// waiting, its shape in the physics world), the copy that comes back is what a new copy is, and nothing
/// left over from its earlier life reaches it.
/// </summary>
public sealed class CopyReuseTests
{
    sealed class Spinner : Behaviour
    {
        public int Value = 5;
        public GameObject? Part;
        /// <summary>An object of the scene outside the template, as game code keeps one (the rocket, a manager).</summary>
        public GameObject? Outside;
        public int Awakes, Starts, LateTicks;
        public float Drawn;

        protected override void Awake() => Awakes++;

        protected override void Start()
        {
            Starts++;
            Drawn = Random.Range(0f, 1f);
        }

        public void Later() => StartCoroutine(Tick());

        IEnumerator Tick()
        {
            yield return new WaitForSeconds(0.5f);
            LateTicks++;
        }
    }

    static GameObject Template(Engine engine, string name, bool reuse)
    {
        var root = engine.CreateTemplate(name);
        root.ReuseCopies = reuse;
        root.Tag = "Obstacle";
        var spinner = root.AddComponent<Spinner>();
        var part = engine.CreateObject("Part", root);
        part.Transform.LocalPosition = new Vector3(0.5f, 0f, 0f);
        part.AddComponent<SpriteRenderer>().SortingOrder = 3;
        part.AddComponent<CircleCollider2D>().Radius = 0.25f;
        spinner.Part = part;
        return root;
    }

    static string State(GameObject copy)
    {
        var s = copy.GetComponent<Spinner>()!;
        var part = copy.Transform.GetChild(0).GameObject;
        var col = part.GetComponent<CircleCollider2D>()!;
        Physics2D.BoundingCircle(col, out var centre, out float reach);
        return $"{copy.Name} {copy.Tag} {copy.ActiveSelf} {copy.Transform.Position} {copy.Transform.Rotation} {copy.Transform.LocalScale} "
            + $"value {s.Value} part-is-own {ReferenceEquals(s.Part, part)} awakes {s.Awakes} starts {s.Starts} late {s.LateTicks} "
            + $"part {part.ActiveSelf} {part.Transform.LocalPosition} {part.Transform.Rotation} children {copy.Transform.ChildCount}/{part.Transform.ChildCount} "
            + $"collider {col.Enabled} {col.IsTouchable} {centre} {reach} renderer {part.GetComponent<SpriteRenderer>()!.SortingOrder}";
    }

    [Fact]
    public void A_removed_copy_comes_back_as_a_new_copy_would_be_and_nothing_left_over_reaches_it()
    {
        using var f = new EngineFixture();
        var engine = f.Engine;
        var reusing = Template(engine, "Rock", reuse: true);
        var fresh = Template(engine, "Rock", reuse: false);

        var first = engine.Instantiate(reusing, new Vector3(1f, 2f, 0f), 30f);
        f.Host.Run(3);
        var s = first.GetComponent<Spinner>()!;
        s.Value = 99;
        s.Later();
        first.Transform.Rotate(45f);
        first.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        first.Transform.GetChild(0).GameObject.SetActive(false);
        first.Tag = "Changed";
        engine.Destroy(first, 3f); // still waiting when the copy goes earlier
        f.Host.Step();
        engine.Destroy(first);
        f.Host.Step();
        Assert.True(first.IsDestroyed);

        var again = engine.Instantiate(reusing, new Vector3(-3f, 4f, 0f), 10f);
        var made = engine.Instantiate(fresh, new Vector3(-3f, 4f, 0f), 10f);
        Assert.Same(first, again);
        Assert.NotSame(first, made);
        f.Host.Run(3);
        Assert.Equal(State(made), State(again));

        // The old sequence and the old removal never touch the copy in use again.
        f.Host.Run(240);
        Assert.False(again.IsDestroyed);
        Assert.Equal(0, again.GetComponent<Spinner>()!.LateTicks);
        Assert.Equal(State(made), State(again));
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.4f)]
    public void A_copy_that_comes_back_for_a_template_of_the_same_or_another_size_has_that_size_in_the_physics_world(float radius)
    {
        using var f = new EngineFixture();
        var engine = f.Engine;
        var small = Template(engine, "Small", reuse: true);
        var other = Template(engine, "Other", reuse: true);
        other.Transform.GetChild(0).GameObject.GetComponent<CircleCollider2D>()!.Radius = radius;
        var fresh = Template(engine, "Other", reuse: false);
        fresh.Transform.GetChild(0).GameObject.GetComponent<CircleCollider2D>()!.Radius = radius;

        var first = engine.Instantiate(small, new Vector3(1f, 1f, 0f), 0f);
        f.Host.Run(3);
        var body = first.Transform.GetChild(0).GameObject.GetComponent<CircleCollider2D>()!.OwnBody;
        Assert.NotNull(body);
        engine.Destroy(first);
        f.Host.Step();
        var again = engine.Instantiate(other, new Vector3(5f, 0f, 0f), 20f);
        var made = engine.Instantiate(fresh, new Vector3(5f, 0f, 0f), 20f);
        Assert.Same(first, again);
        f.Host.Run(3);
        Assert.Equal(State(made), State(again));
        var at = made.Transform.GetChild(0).Position;
        var found = new List<Collider2D>();
        engine.Physics.OverlapCircle(new Vector2(at.X, at.Y) + new Vector2(radius - 0.01f, 0f), 0.001f, found);
        var collider = again.Transform.GetChild(0).GameObject.GetComponent<CircleCollider2D>()!;
        Assert.Contains(collider, found);
        // The same body goes back into the world only for the same shape.
        if (radius == 0.25f) Assert.Same(body, collider.OwnBody);
        else Assert.NotSame(body, collider.OwnBody);
    }

    /// <summary>A scene of a marker and two templates of a rock that keep it: one reusing its copies, one not.</summary>
    sealed class MarkedField
    {
        public GameObject Reusing = null!, Fresh = null!;

        public void Build(Engine e)
        {
            var marker = e.CreateObject("Marker");
            Reusing = Template(e, "Rock", reuse: true);
            Fresh = Template(e, "Rock", reuse: false);
            Reusing.GetComponent<Spinner>()!.Outside = marker;
            Fresh.GetComponent<Spinner>()!.Outside = marker;
        }
    }

    [Fact]
    public void A_copy_kept_at_a_scene_load_comes_back_in_the_next_scene_as_a_new_copy_would_be_and_keeps_nothing_of_the_old_scene_alive()
    {
        using var f = new EngineFixture();
        var engine = f.Engine;
        var field = new MarkedField();
        engine.Scenes.Register("Field", field.Build);
        engine.Scenes.LoadNow(0);
        var (first, body, oldMarker) = PlayFirstScene(f, field);

        engine.Scenes.LoadScene(0);
        f.Host.Step();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(oldMarker.IsAlive, "a copy kept for the next scene still holds the old scene");
        Assert.Equal((1, 1), engine.KeptForReuse);

        var again = engine.Instantiate(field.Reusing, new Vector3(-3f, 4f, 0f), 10f);
        var made = engine.Instantiate(field.Fresh, new Vector3(-3f, 4f, 0f), 10f);
        Assert.Same(first, again);
        f.Host.Run(3);
        Assert.Equal(State(made), State(again));
        Assert.Same(engine.Find("Marker"), again.GetComponent<Spinner>()!.Outside);
        // Its collider's body was kept with it and went back into the new scene's world.
        Assert.Same(body, again.Transform.GetChild(0).GameObject.GetComponent<CircleCollider2D>()!.OwnBody);
    }

    // A method of its own, so that nothing of the first scene stays alive in a local of the test.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static (GameObject First, object Body, WeakReference Marker) PlayFirstScene(EngineFixture f, MarkedField field)
    {
        var first = f.Engine.Instantiate(field.Reusing, new Vector3(1f, 2f, 0f), 30f);
        f.Host.Run(3);
        first.GetComponent<Spinner>()!.Value = 99;
        var body = first.Transform.GetChild(0).GameObject.GetComponent<CircleCollider2D>()!.OwnBody;
        Assert.NotNull(body);
        return (first, body, new WeakReference(f.Engine.Find("Marker")!));
    }

    // A pop: a burst of particles that plays as it is copied, as the pickups' are.
    static GameObject Pop(Engine engine, string name, int burst)
    {
        var template = engine.CreateTemplate(name);
        template.ReuseCopies = true;
        var ps = template.AddComponent<ParticleSystem>();
        ps.Burst = burst;
        ps.MaxParticles = burst;
        ps.Lifetime = 5f;
        ps.PlayOnAwake = true;
        return template;
    }

    /// <summary>
    /// Two pops of one shape take turns with one kept copy: it keeps the longer arrays of the bigger one
    /// (making them anew at every turn left garbage at every pickup) and still holds only as many
    /// particles as the pop it stands for.
    /// </summary>
    [Fact]
    public void A_kept_pop_that_stood_for_a_bigger_one_makes_nothing_new_and_shows_only_its_own_burst()
    {
        using var f = new EngineFixture();
        var engine = f.Engine;
        var big = Pop(engine, "Big", burst: 20);
        var small = Pop(engine, "Small", burst: 6);

        // How many particles the pop shows in its first frame.
        int Turn(GameObject template)
        {
            var pop = engine.Instantiate(template, Vector3.Zero, 0f);
            f.Host.Step();
            int shown = pop.GetComponent<ParticleSystem>()!.ParticleCount;
            engine.Destroy(pop);
            f.Host.Step();
            return shown;
        }

        var shown = new int[6];
        shown[0] = Turn(big);
        shown[1] = Turn(small);
        shown[2] = Turn(big);
        shown[3] = Turn(small);
        long before = GC.GetAllocatedBytesForCurrentThread();
        shown[4] = Turn(big);
        shown[5] = Turn(small);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(new[] { 20, 6, 20, 6, 20, 6 }, shown);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_copy_that_lost_a_part_or_gained_a_component_before_it_went_is_not_used_again()
    {
        using var f = new EngineFixture();
        var engine = f.Engine;
        var template = Template(engine, "Rock", reuse: true);

        var lostPart = engine.Instantiate(template, Vector3.Zero, 0f);
        var gained = engine.Instantiate(template, Vector3.Zero, 0f);
        f.Host.Step();
        engine.Destroy(lostPart.Transform.GetChild(0).GameObject);
        f.Host.Step();
        gained.AddComponent<SpriteRenderer>();
        engine.Destroy(lostPart);
        engine.Destroy(gained);
        f.Host.Step();

        var next = engine.Instantiate(template, Vector3.Zero, 0f);
        Assert.NotSame(lostPart, next);
        Assert.NotSame(gained, next);
        Assert.Equal(1, next.Transform.ChildCount);
    }
}
