using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using Orbivane.Platform;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Orbivane.Tests.Support;

namespace Orbivane.Tests.EngineLayer;

public sealed class PhysicsGarbageTests
{
    /// <summary>Slides back and forth along a floor, through a trigger, counting the times it enters it.</summary>
    sealed class Shuttle : Behaviour
    {
        public Rigidbody2D Body = null!;
        public int TriggersEntered;
        int _steps;

        protected override void FixedUpdate()
        {
            // 1.2 s each way at 4 units a second: from x = -2.4 to x = 2.4 and back, across the trigger at 0.
            if (_steps++ % 60 == 0) Body.Velocity = new Vector2(Body.Velocity.X > 0f ? -4f : 4f, 0f);
        }

        protected override void OnTriggerEnter2D(Collider2D other) => TriggersEntered++;
    }

    /// <summary>
    /// The steps a flight is made of touch shapes all the time: the rocket's box near a solid one (which the
    /// continuous-collision pass measures every step), inside a sensor (whose overlap is tested every step),
    /// and contacts that begin and end. None of that may leave garbage behind once the world has made its
    /// contacts once.
    /// </summary>
    [Fact]
    public void Steps_with_a_solid_shape_near_and_a_sensor_passed_through_allocate_nothing()
    {
        using var f = new EngineFixture();
        f.Engine.Physics.Gravity = Vector2.Zero;

        var mover = f.Engine.CreateObject("Shuttle");
        mover.Transform.Position = new Vector3(-2.4f, 0f, 0f);
        var shuttle = mover.AddComponent<Shuttle>();
        shuttle.Body = mover.AddComponent<Rigidbody2D>();
        mover.AddComponent<BoxCollider2D>().Size = new Vector2(0.5f, 0.5f);

        // The floor's top is 0.05 below the box: not touching, but near enough for a contact between them.
        var floor = f.Engine.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0f, -0.55f, 0f);
        floor.AddComponent<BoxCollider2D>().Size = new Vector2(10f, 0.5f);

        var sensor = f.Engine.CreateObject("Token");
        var circle = sensor.AddComponent<CircleCollider2D>();
        circle.Radius = 0.3f;
        circle.IsTrigger = true;

        // Two passes over the sensor first: the world's contacts are made once, then kept and reused.
        f.Host.Run(300);
        Assert.True(shuttle.TriggersEntered >= 2, $"entered the trigger {shuttle.TriggersEntered} times while warming up");
        int enteredBefore = shuttle.TriggersEntered;

        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Host.Run(300);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(shuttle.TriggersEntered - enteredBefore >= 2, "the measured frames should enter the trigger again");
        Assert.Equal(0f, mover.Transform.Position.Y, 3);
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// A scene load starts the physics world over; the contacts the old world kept for reuse go to the new
    /// one, which takes them for its first contacts instead of making new ones.
    /// </summary>
    [Fact]
    public void The_contacts_a_world_kept_go_to_the_world_after_it_and_are_used_there()
    {
        var old = new World(AVector2.Zero);
        var touching = Touch(old);
        old.Step(1f / 50f);
        Assert.Equal(1, old.ContactManager.ContactCount);
        old.Remove(touching);
        Assert.Equal(0, old.ContactManager.ContactCount);

        var next = new World(AVector2.Zero);
        Assert.Equal(1, ContactPoolHandover.Move(old.ContactManager, next.ContactManager));
        Assert.Equal(0, ContactPoolHandover.Move(old.ContactManager, new World(AVector2.Zero).ContactManager));

        Touch(next);
        next.Step(1f / 50f);
        Assert.Equal(1, next.ContactManager.ContactCount);
        // The one kept contact is the one in use: none is left to hand on.
        Assert.Equal(0, ContactPoolHandover.Move(next.ContactManager, new World(AVector2.Zero).ContactManager));
    }

    /// <summary>
    /// A new engine's world has the room of a full scene from the start: its first step with that many bodies
    /// touching in one island (contacts, the island's and the solver's arrays) makes nothing, and the
    /// world is what a new one is (its broad phase numbers the shapes as a new world's does).
    /// </summary>
    [Fact]
    public void A_new_engines_world_steps_a_full_scene_for_the_first_time_without_growing()
    {
        using var f = new EngineFixture();
        var world = f.Engine.Physics.World;
        Assert.Empty(world.BodyList);
        int count = Physics2D.RoomForBodies - 8;
        static int[] Row(World w, int count)
        {
            for (int i = 0; i < count; i++)
                w.CreateBody(new AVector2(i * 0.9f, 5f), 0f, BodyType.Dynamic).CreateCircle(0.5f, 1f);
            return w.BodyList.Select(b => b.FixtureList[0].Proxies[0].ProxyId).ToArray();
        }
        Assert.Equal(Row(new World(AVector2.Zero), count), Row(world, count));

        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Engine.Physics.MeasureSolverStep(1f / 50f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(count - 1, world.ContactManager.ContactCount);
        Assert.Equal(0, allocated);
    }

    // A static box and a ball resting on it; the ball is returned.
    static Body Touch(World world)
    {
        var floor = world.CreateBody(new AVector2(0f, -0.5f), 0f, BodyType.Static);
        floor.CreateRectangle(4f, 1f, 1f, AVector2.Zero);
        var ball = world.CreateBody(new AVector2(0f, 0.45f), 0f, BodyType.Dynamic);
        ball.CreateCircle(0.5f, 1f);
        return ball;
    }
}
