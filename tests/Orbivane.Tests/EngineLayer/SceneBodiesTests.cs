using System.Numerics;
using System.Reflection;
using nkast.Aether.Physics2D.Dynamics;
using Orbivane.Platform;
using Orbivane.Tests.Support;

namespace Orbivane.Tests.EngineLayer;

/// <summary>
/// A scene's own objects leave their bodies and fixtures behind at its unload, and the next scene's first
/// physics step (which comes in flight) takes them instead of making its own. What it plays with them must
/// come out exactly as with new ones, and nothing of the old scene may ride along in them.
/// </summary>
public sealed class SceneBodiesTests
{
    /// <summary>Writes every contact its object begins into the journal (names only: the lines are made afterwards, so a step's own bytes can be counted).</summary>
    sealed class Journal : Behaviour
    {
        public List<(string Self, char Kind, string Other)> Lines = null!;
        protected override void OnCollisionEnter2D(Collider2D other) => Lines.Add((GameObject.Name, '-', other.GameObject.Name));
        protected override void OnTriggerEnter2D(Collider2D other) => Lines.Add((GameObject.Name, '>', other.GameObject.Name));
    }

    /// <summary>A rocket-like box falling and sliding along a wall onto a floor, through a sensor, beside a kinematic one switched to dynamic.</summary>
    sealed class Bin
    {
        public List<(string Self, char Kind, string Other)> Lines = new(64);
        public Rigidbody2D Faller = null!, Switcher = null!;

        public void Build(Engine e)
        {
            Solid(e, "Floor", new Vector3(0f, -3f, 0f), new Vector3(12f, 1f, 1f));
            Solid(e, "Wall", new Vector3(-2f, 0f, 0f), new Vector3(1f, 8f, 1f));
            var sensor = Solid(e, "Gate", new Vector3(-1f, 0f, 0f), new Vector3(1f, 0.5f, 1f));
            sensor.GetComponent<BoxCollider2D>()!.IsTrigger = true;
            Faller = Mover(e, "Faller", new Vector3(-1.2f, 2f, 0f), new Vector2(-1.5f, 0f), kinematic: false);
            Switcher = Mover(e, "Switcher", new Vector3(1f, 1f, 0f), new Vector2(0.5f, 0f), kinematic: true);
        }

        GameObject Solid(Engine e, string name, Vector3 at, Vector3 size)
        {
            var o = e.CreateObject(name);
            o.Transform.Position = at;
            o.Transform.LocalScale = size;
            o.AddComponent<BoxCollider2D>();
            o.AddComponent<Journal>().Lines = Lines;
            return o;
        }

        Rigidbody2D Mover(Engine e, string name, Vector3 at, Vector2 velocity, bool kinematic)
        {
            var o = e.CreateObject(name);
            o.Transform.Position = at;
            o.Transform.Rotation = 12f;
            var body = o.AddComponent<Rigidbody2D>();
            body.FreezeRotation = false;
            body.IsKinematic = kinematic;
            body.Velocity = velocity;
            o.AddComponent<BoxCollider2D>().Size = new Vector2(0.5f, 0.8f);
            o.AddComponent<CircleCollider2D>().Radius = 0.2f;
            o.AddComponent<Journal>().Lines = Lines;
            return body;
        }
    }

    /// <summary>
    /// 150 frames from the scene's load: the contacts begun in each, then every body's place and speed.
    /// <paramref name="firstFrames"/>: the bytes the frames up to the first physics step allocated.
    /// </summary>
    static string Play(EngineFixture f, Bin bin, out long firstFrames)
    {
        bin.Lines.Clear();
        var journal = new List<string>();
        firstFrames = -1;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 150; frame++)
        {
            if (frame == 20) bin.Switcher.IsKinematic = false;
            f.Host.Step();
            if (firstFrames < 0 && f.Engine.Physics.BodyCount > 0) firstFrames = GC.GetAllocatedBytesForCurrentThread() - before;
            foreach (var (self, kind, other) in bin.Lines) journal.Add($"{frame} {self}{kind}{other}");
            bin.Lines.Clear();
        }
        var poses = f.Engine.Physics.World.BodyList.Select(b => $"{b.Position.X:R},{b.Position.Y:R},{b.Rotation:R},{b.LinearVelocity.X:R},{b.LinearVelocity.Y:R}");
        return string.Join("\n", journal) + "\n" + string.Join(";", poses);
    }

    static (EngineFixture, Bin) Loaded()
    {
        var f = new EngineFixture();
        var bin = new Bin();
        f.Engine.Scenes.Register("Bin", bin.Build);
        f.Engine.Scenes.LoadNow(0);
        return (f, bin);
    }

    [Fact]
    public void The_next_scene_plays_with_the_last_scenes_bodies_as_with_new_ones_and_its_first_step_makes_none()
    {
        var (fresh, freshBin) = Loaded();
        using var freshGame = fresh;
        string expected = Play(fresh, freshBin, out _);
        Assert.Contains("Faller-Wall", expected);
        Assert.Contains("Faller>Gate", expected);
        Assert.Contains("Switcher-Floor", expected);

        var (f, bin) = Loaded();
        using var game = f;
        Play(f, bin, out _);
        var before = f.Engine.Physics.World.BodyList.ToHashSet();
        f.Engine.Scenes.LoadScene(0);
        f.Host.Step(); // the old scene's last frame, and the load at its end
        // 5 bodies and the 7 fixtures that were on them
        Assert.Equal(12, f.Engine.Physics.SceneBodies.Count);

        string again = Play(f, bin, out long firstFrames);
        Assert.Equal(0, f.Engine.Physics.SceneBodies.Count);
        Assert.True(before.SetEquals(f.Engine.Physics.World.BodyList), "the new scene made bodies of its own");
        Assert.Equal(0, firstFrames);
        Assert.Equal(expected, again);
    }

    [Fact]
    public void A_body_and_a_fixture_taken_again_are_field_for_field_new_ones()
    {
        var (f, bin) = Loaded();
        using var game = f;
        Play(f, bin, out _);
        var oldFaller = bin.Faller.Body!;
        f.Engine.Scenes.LoadScene(0);
        f.Host.Run(3);

        var (fresh, freshBin) = Loaded();
        using var freshGame = fresh;
        fresh.Host.Run(2);

        var reused = f.Engine.Physics.World.BodyList.ToList();
        var made = fresh.Engine.Physics.World.BodyList.ToList();
        Assert.Contains(oldFaller, reused);
        Assert.Equal(made.Count, reused.Count);
        for (int i = 0; i < made.Count; i++)
        {
            Assert.Equal(Fields(made[i]), Fields(reused[i]));
            Assert.Equal(made[i].FixtureList.Count, reused[i].FixtureList.Count);
            for (int j = 0; j < made[i].FixtureList.Count; j++)
                Assert.Equal(Fields(made[i].FixtureList[j]), Fields(reused[i].FixtureList[j]));
        }
    }

    // Every field's value, those that point at other objects of the world by their type only.
    static string Fields(object o)
    {
        var values = o.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .OrderBy(field => field.Name)
            .Select(field => field.Name + "=" + Describe(field.GetValue(o)));
        return string.Join("; ", values);
    }

    static string Describe(object? value) => value switch
    {
        null => "null",
        float x => x.ToString("R"),
        Enum or bool or int or short or long or uint => value.ToString()!,
        ValueType v => "{" + Fields(v) + "}",
        Array a => $"{a.GetType().Name}[{a.Length}]",
        _ => value.GetType().Name,
    };
}
