/*
 * Checks the overlap queries and the contact filter of the physics engine on small scenes built by
 * hand. Each test creates objects with colliders in an EngineFixture, runs the host so that the
 * physics steps place the shapes, and then compares query results or the recorded contacts with
 * what the geometry demands. A query made before such a step would not see the new positions.
 */
using System.Numerics;
using Orbivane.Platform;
using Orbivane.Tests.Support;

namespace Orbivane.Tests.Field;

/// <summary>The physics queries and contact rules the field and the autopilot rely on.</summary>
public sealed class FieldQueryTests
{
    /// <summary>
    /// The query radius is 0.3. The point (2.4, 2.4) lies 3.39 along the bar, whose end is at 3, so
    /// the gap of 0.39 is too wide, although the circle reaches into the bar's bounding box. The
    /// planet's rim is at 5.5 on the y axis: 5.6 is within reach, while 6.1 is 0.6 away.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, true)]          // the bar's centre
    [InlineData(2.4f, 2.4f, false)]     // inside the turned bar's bounding box, outside the bar
    [InlineData(1.2f, 1.2f, true)]      // along the bar, turned 45 degrees
    [InlineData(0f, 5.6f, true)]        // within the query radius of the circle's rim
    [InlineData(0f, 6.1f, false)]       // just beyond it
    public void The_circle_query_reports_only_shapes_it_really_overlaps(float x, float y, bool hitsSomething)
    {
        using var f = new EngineFixture();
        var bar = f.Engine.CreateObject("Bar");
        bar.AddComponent<BoxCollider2D>().Size = new Vector2(6f, 0.4f);
        bar.Transform.Rotation = 45f;
        var planet = f.Engine.CreateObject("Planet");
        planet.Transform.Position = new Vector3(0f, 4.5f, 0f);
        planet.AddComponent<CircleCollider2D>().Radius = 1f;
        f.Host.Run(3); // shapes are placed by the physics steps

        var hits = new List<Collider2D>();
        f.Engine.Physics.OverlapCircle(new Vector2(x, y), 0.3f, hits);
        Assert.Equal(hitsSomething, hits.Count > 0);

        // The query above has already run once, so growth of the list is not counted. A hundred
        // more queries into the same list must allocate nothing on this thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) f.Engine.Physics.OverlapCircle(new Vector2(x, y), 0.3f, hits);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Compares two ways to the same answer: one box query followed by an exact test of each
    /// candidate, and a circle query at each point. They must agree for each shape and point.
    /// </summary>
    [Fact]
    public void A_box_query_then_exact_tests_find_what_a_circle_query_at_each_point_finds()
    {
        using var f = new EngineFixture();
        // Turning shapes of every kind, some on turning parents, as the field has them.
        var random = new Random(5);
        var shapes = new List<GameObject>();
        for (int i = 0; i < 12; i++)
        {
            var root = f.Engine.CreateObject("Root" + i);
            root.Transform.Position = new Vector3(random.NextSingle() * 16f - 8f, random.NextSingle() * 16f - 8f, 0f);
            root.Transform.Rotation = random.NextSingle() * 360f;
            if (i % 3 == 0) root.AddComponent<CircleCollider2D>().Radius = 0.4f + random.NextSingle();
            else if (i % 3 == 1) root.AddComponent<BoxCollider2D>().Size = new Vector2(3f, 0.3f);
            else root.AddComponent<PolygonCollider2D>().Points = new[] { new Vector2(1f, 0f), new Vector2(0f, 0.8f), new Vector2(-0.9f, -0.2f), new Vector2(0.2f, -0.9f) };
            // The child sits 1.8 off its root's centre, so it swings round as the root turns, and
            // its place depends on the parent's rotation too.
            var child = f.Engine.CreateObject("Child" + i, root);
            child.Transform.LocalPosition = new Vector3(1.8f, 0f, 0f);
            child.AddComponent<BoxCollider2D>().Size = new Vector2(0.6f, 0.6f);
            shapes.Add(root);
        }
        var near = new List<Collider2D>();
        var hits = new List<Collider2D>();
        for (int frame = 0; frame < 30; frame++)
        {
            // The shapes turn before the step, so each round tests whether the queries follow the
            // new rotation.
            foreach (var s in shapes) s.Transform.Rotate(7f);
            f.Host.Step();
            // Points go up to 9 on each axis and the query radius is 0.75, so circles reach 9.75
            // at most. The box up to 10 therefore covers them, and no hit may be missing from
            // near.
            f.Engine.Physics.OverlapBox(new Vector2(-10f, -10f), new Vector2(10f, 10f), near);
            for (int p = 0; p < 40; p++)
            {
                var at = new Vector2(random.NextSingle() * 18f - 9f, random.NextSingle() * 18f - 9f);
                f.Engine.Physics.OverlapCircle(at, 0.75f, hits);
                foreach (var c in near)
                {
                    bool exact = Physics2D.OverlapsCircle(c, at, 0.75f);
                    Assert.Equal(hits.Contains(c), exact);
                    Assert.True(Physics2D.BoundingCircle(c, out var centre, out float reach));
                    // The bounding circle may be too large but never too small: code that skips a
                    // collider by this distance must not lose a real overlap.
                    if (exact) Assert.True(Vector2.Distance(at, centre) <= reach + 0.75f, $"{c.GameObject.Name} reaches past its bounding circle");
                }
                Assert.All(hits, h => Assert.Contains(h, near));
            }
        }
    }

    /// <summary>
    /// While Open is true the filter turns contacts down, so the body passes through. Setting it to
    /// false lets contacts happen.
    /// </summary>
    sealed class Refuse : IContactFilter
    {
        public bool Open = true;
        public bool AcceptsContact(Collider2D self, Collider2D other) => !Open;
    }

    [Fact]
    public void A_refused_contact_neither_pushes_nor_reports_and_begins_once_the_filter_lets_it()
    {
        using var f = new EngineFixture();
        var journal = new List<string>();
        var faller = f.Engine.CreateObject("Faller");
        faller.Transform.Position = new Vector3(0f, 2f, 0f);
        var body = faller.AddComponent<Rigidbody2D>();
        body.GravityScale = 1f;
        var box = faller.AddComponent<BoxCollider2D>();
        var refuse = new Refuse();
        // Only the faller has the filter. The floor has none, so a refusal from one side has to be
        // enough.
        box.ContactFilter = refuse;
        var recorder = faller.AddComponent<Recorder>();
        recorder.Journal = journal;
        recorder.Label = "Faller";
        var floor = f.Engine.CreateObject("Floor");
        floor.AddComponent<BoxCollider2D>().Size = new Vector2(10f, 1f);

        f.Host.Run(60);
        Assert.True(faller.Transform.Position.Y < -1f); // fell through
        Assert.DoesNotContain("Faller.Collision:Floor", journal);

        // Puts the faller back into the floor without speed. The step that follows has both
        // overlapping while contacts are still refused, so the later change is tested on an
        // overlap that already exists.
        faller.Transform.Position = new Vector3(0f, 0f, 0f); // inside the floor
        body.Velocity = Vector2.Zero;
        f.Host.Step();
        refuse.Open = false;
        f.Host.Run(3);
        // Exactly one entry: the contact must begin although the shapes already overlapped, and
        // must not be reported again in the remaining steps.
        Assert.Equal(1, journal.Count(j => j == "Faller.Collision:Floor"));
    }
}
