using System.Numerics;
using Orbivane.Platform;
using Orbivane.Tests.Support;

namespace Orbivane.Tests.EngineLayer;

/// <summary>
/// Copies of reusing templates made before a scene's first frame, by a plan of what the scene holds at
/// once: the scene then takes them instead of making its own, plays exactly as it does without them, and
/// makes nothing in its frames; and what the pools already keep counts toward the plan.
/// </summary>
public sealed class SpareCopiesTests
{
    /// <summary>Turns by a speed drawn at its start, as the field's obstacles do.</summary>
    sealed class Spinner : Behaviour
    {
        public float Speed;
        protected override void Start() => Speed = Random.Range(-90f, 90f);
        protected override void Update() => Transform.Rotation += Speed * Time.DeltaTime;
    }

    /// <summary>Every 10 frames a group of 2 to 5 rocks above the last, and a pop; the oldest of more than three groups goes.</summary>
    sealed class Spawner : Behaviour
    {
        public GameObject Group = null!, Rock = null!, Pop = null!;
        readonly Queue<GameObject> _groups = new(8);
        int _frame, _made;

        protected override void Update()
        {
            if (_frame++ % 10 != 0) return;
            var group = Instantiate(Group, new Vector3(0f, _made * 1.5f - 3f, 0f), 0f);
            int rocks = 2 + _made % 4;
            for (int i = 0; i < rocks; i++)
                Instantiate(Rock, new Vector3(Random.Range(-1.2f, 1.2f), _made * 1.5f - 3f + Random.Range(0f, 1f), 0f), 0f, group.Transform);
            _groups.Enqueue(group);
            if (_groups.Count > 3) Destroy(_groups.Dequeue());
            Destroy(Instantiate(Pop, new Vector3(0f, _made, 0f), 0f), 0.5f);
            _made++;
        }
    }

    /// <summary>Sets out its stars when it starts, after the scene's build, as the field's star layer does.</summary>
    sealed class Sky : Behaviour
    {
        public GameObject Star = null!;
        protected override void Start()
        {
            for (int i = 0; i < 8; i++) Instantiate(Star, new Vector3(i - 4f, 6f, 0f), 0f);
        }
    }

    sealed class Journal : Behaviour
    {
        public List<(long Frame, string Name)> Lines = null!;
        // The frame and the name only: the line is made afterwards, so the frame's own bytes can be counted.
        protected override void OnCollisionEnter2D(Collider2D other) => Lines.Add((Time.FrameCount, other.GameObject.Name));
    }

    /// <summary>A ball falling through a field of turning rocks that come and go.</summary>
    sealed class Climb
    {
        public readonly List<(long Frame, string Name)> Lines = new(1024);
        public bool Ready;
        public (int Copies, int Bodies) Made;

        public void Build(Engine e)
        {
            var group = e.CreateTemplate("Group");
            group.ReuseCopies = true;
            var rock = e.CreateTemplate("Rock");
            rock.ReuseCopies = true;
            rock.AddComponent<Spinner>();
            var part = e.CreateObject("Part", rock);
            part.Transform.LocalPosition = new Vector3(0.4f, 0f, 0f);
            part.AddComponent<SpriteRenderer>();
            part.AddComponent<CircleCollider2D>().Radius = 0.7f;
            var pop = e.CreateTemplate("Pop");
            pop.ReuseCopies = true;
            var particles = pop.AddComponent<ParticleSystem>();
            particles.MaxParticles = particles.Burst = 20;
            particles.PlayOnAwake = true;

            var ball = e.CreateObject("Ball");
            ball.Transform.Position = new Vector3(0.3f, 12f, 0f);
            ball.AddComponent<Rigidbody2D>();
            ball.AddComponent<CircleCollider2D>().Radius = 0.25f;
            ball.AddComponent<Journal>().Lines = Lines;

            var star = e.CreateTemplate("Star");
            star.AddComponent<SpriteRenderer>();
            e.CreateObject("Sky").AddComponent<Sky>().Star = star;

            var spawner = e.CreateObject("Spawner").AddComponent<Spawner>();
            (spawner.Group, spawner.Rock, spawner.Pop) = (group, rock, pop);
            if (!Ready) return;
            // Four groups at once (the fourth is made before the oldest goes), and the pops of half a second;
            // the room in the scene's lists is on top of the stars, which come after the build.
            var groups = new CopiesAtOnce(4);
            for (int rocks = 2; rocks <= 5; rocks++) groups.NewSet(parent: group).Add(rock, rocks);
            Made = e.MakeCopiesReady(groups, new CopiesAtOnce(1).Add(pop, 6));
        }
    }

    static string Play(Climb climb, out long bytesAfterFirstFrame)
    {
        using var f = new EngineFixture();
        f.Engine.Scenes.Register("Climb", climb.Build);
        f.Engine.Scenes.LoadNow(0);
        f.Host.Step();
        bytesAfterFirstFrame = 0;
        var poses = new List<string>(64);
        for (int frame = 1; frame < 400; frame++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            f.Host.Step();
            bytesAfterFirstFrame += GC.GetAllocatedBytesForCurrentThread() - before;
            if (frame % 50 == 0) poses.Add(string.Join(";", f.Engine.Physics.World.BodyList.Select(b => $"{b.Position.X:R},{b.Position.Y:R},{b.Rotation:R}")));
        }
        return string.Join("\n", climb.Lines.Select(l => $"{l.Frame} hit {l.Name}")) + "\n" + string.Join("\n", poses);
    }

    [Fact]
    public void A_scene_with_its_copies_made_ready_plays_as_without_them_and_makes_nothing_in_its_frames()
    {
        // The first kept body of a process to go back into a world makes one object of 24 B inside the
        // physics library's World.Add, once: a climb before the measured one takes it.
        Play(new Climb { Ready = true }, out _);
        var ready = new Climb { Ready = true };
        string withSpares = Play(ready, out long bytesWithSpares);
        string without = Play(new Climb(), out long bytesWithout);

        Assert.True(without.Contains("hit Part"), without);
        Assert.Equal(without, withSpares);
        // 4 groups, 4 × 5 rocks and 6 pops; a body for each rock's part.
        Assert.Equal((30, 20), ready.Made);
        Assert.True(bytesWithout > 0, "the climb without spares made nothing new: the test shows nothing");
        Assert.Equal(0, bytesWithSpares);
    }

    [Fact]
    public void What_the_pools_keep_counts_toward_the_plan_in_the_same_scene_and_the_next()
    {
        using var f = new EngineFixture();
        var climb = new Climb { Ready = true };
        f.Engine.Scenes.Register("Climb", climb.Build);
        f.Engine.Scenes.LoadNow(0);
        Assert.Equal((30, 20), climb.Made);
        Assert.Equal((30, 20), f.Engine.KeptForReuse);

        f.Host.Run(200);
        f.Engine.Scenes.LoadScene(0);
        f.Host.Step();
        Assert.Equal((0, 0), climb.Made);
        Assert.Equal((30, 20), f.Engine.KeptForReuse);
    }
}
