using nkast.Aether.Physics2D.Dynamics;
using Orbivane.Platform;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Orbivane.Tests.EngineLayer;

/// <summary>
/// At a scene load an emptied physics world starts over in place instead of a new one being made. What
/// a scene then does in it must come out exactly as in a new world: the same bodies where a new world
/// puts them, and contacts that begin in the same order (the broad phase's node ids decide it).
/// </summary>
public sealed class WorldStartOverTests
{
    // A pile of boxes and balls dropped into a bin, so that many shapes meet in the first steps.
    static List<Body> Pile(World world, int seed)
    {
        var bodies = new List<Body>();
        var floor = world.CreateBody(new AVector2(0f, -1f), 0f, BodyType.Static);
        floor.CreateRectangle(12f, 1f, 1f, AVector2.Zero);
        bodies.Add(floor);
        var random = new System.Random(seed);
        for (int i = 0; i < 40; i++)
        {
            var body = world.CreateBody(new AVector2((float)random.NextDouble() * 8f - 4f, 1f + i * 0.4f), (float)random.NextDouble(), BodyType.Dynamic);
            if (i % 2 == 0) body.CreateCircle(0.2f + (float)random.NextDouble() * 0.2f, 1f);
            else body.CreateRectangle(0.3f, 0.5f, 1f, AVector2.Zero);
            bodies.Add(body);
        }
        return bodies;
    }

    static string Play(World world, List<string> begun, int steps)
    {
        var bodies = Pile(world, seed: 5);
        world.ContactManager.BeginContact = contact =>
        {
            begun.Add($"{bodies.IndexOf(contact.FixtureA.Body)}-{bodies.IndexOf(contact.FixtureB.Body)}");
            return true;
        };
        world.Gravity = new AVector2(0f, -10f);
        for (int i = 0; i < steps; i++) world.Step(1f / 50f);
        return string.Join(";", bodies.Select(b => $"{b.Position.X:R},{b.Position.Y:R},{b.Rotation:R}"));
    }

    [Fact]
    public void A_world_that_starts_over_after_a_scene_plays_the_next_one_as_a_new_world_would()
    {
        var freshBegun = new List<string>();
        string fresh = Play(new World(AVector2.Zero), freshBegun, 200);

        // A world that held another scene first: other shapes, freed in another order.
        var used = new World(AVector2.Zero);
        Pile(used, seed: 11);
        for (int i = 0; i < 120; i++) used.Step(1f / 50f);
        foreach (var body in used.BodyList.ToList()) used.Remove(body);
        Assert.True(WorldStartOver.Apply(used));

        var usedBegun = new List<string>();
        string again = Play(used, usedBegun, 200);
        Assert.Equal(freshBegun, usedBegun);
        Assert.Equal(fresh, again);
    }

    [Fact]
    public void A_world_with_a_body_left_in_it_is_not_started_over()
    {
        var world = new World(AVector2.Zero);
        world.CreateBody(AVector2.Zero, 0f, BodyType.Static).CreateCircle(0.5f, 1f);
        Assert.False(WorldStartOver.Apply(world));
        Assert.Single(world.BodyList);
    }
}
