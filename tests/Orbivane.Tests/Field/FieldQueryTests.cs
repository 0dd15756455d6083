using System.Numerics;
using Orbivane.Platform;
using Orbivane.Tests.Support;

namespace Orbivane.Tests.Field;

/// <summary>The physics queries and contact rules the field and the autopilot rely on.</summary>
public sealed class FieldQueryTests
{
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

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) f.Engine.Physics.OverlapCircle(new Vector2(x, y), 0.3f, hits);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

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
        box.ContactFilter = refuse;
        var recorder = faller.AddComponent<Recorder>();
        recorder.Journal = journal;
        recorder.Label = "Faller";
        var floor = f.Engine.CreateObject("Floor");
        floor.AddComponent<BoxCollider2D>().Size = new Vector2(10f, 1f);

        f.Host.Run(60);
        Assert.True(faller.Transform.Position.Y < -1f); // fell through
        Assert.DoesNotContain("Faller.Collision:Floor", journal);

        faller.Transform.Position = new Vector3(0f, 0f, 0f); // inside the floor
        body.Velocity = Vector2.Zero;
        f.Host.Step();
        refuse.Open = false;
        f.Host.Run(3);
        Assert.Equal(1, journal.Count(j => j == "Faller.Collision:Floor"));
    }
}
