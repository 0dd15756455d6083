/*
 * Runs a real engine one frame at a time and checks the order and timing of what reaches its
 * behaviours: waking, updates, destruction, scene loads, coroutines, contacts, copying and the
 * place a body is drawn at. Most tests build an EngineFixture, set up objects, advance it with
 * Host.Step or Host.Run, then read a journal, a counter or the objects. The behaviours write into
 * a list the test hands them, so the order of entries is the order of calls. LoadScene and Destroy
 * take effect only when the frame ends, so tests look before and after a step. The frame counts
 * rest on 60 frames and 50 physics steps a second.
 */
using System.Collections;
using System.Numerics;
using Orbivane.Platform;
using Orbivane.Tests.Support;

namespace Orbivane.Tests.EngineLayer;

public sealed class LifecycleTests
{
    /// <summary>
    /// Journal and Label are set only after AddComponent returns, which works because Awake does
    /// not run inside that call: it waits for the end of the scene build or for the next frame.
    /// </summary>
    static Recorder Add(Platform.Engine engine, string name, List<string> journal, GameObject? parent = null)
    {
        var obj = engine.CreateObject(name, parent);
        var r = obj.AddComponent<Recorder>();
        r.Journal = journal;
        r.Label = name;
        return r;
    }

    [Fact]
    public void Awake_comes_for_every_new_object_before_any_Start_and_Start_before_the_first_Update()
    {
        using var f = new EngineFixture();
        var journal = new List<string>();
        f.Engine.Scenes.Register("Test", e =>
        {
            Add(e, "A", journal);
            Add(e, "B", journal);
        });
        // LoadNow builds the scene and wakes its objects before it returns, so both Awake entries
        // are there without a frame, and no Start yet.
        f.Engine.Scenes.LoadNow(0);
        Assert.Equal(new[] { "A.Awake", "B.Awake" }, journal);
        f.Host.Step();
        // Only the first six entries are compared, so whatever the frame writes after the two
        // Updates does not matter here.
        Assert.Equal(new[] { "A.Awake", "B.Awake", "A.Start", "B.Start", "A.Update", "B.Update" }, journal.Take(6));
    }

    [Fact]
    public void A_load_says_Loading_before_the_old_scene_is_replaced_and_Built_once_the_new_one_is_awake_before_any_frame_of_it()
    {
        using var f = new EngineFixture();
        var journal = new List<string>();
        f.Engine.Scenes.Register("First", e => Add(e, "Old", journal));
        f.Engine.Scenes.Register("Second", e => Add(e, "New", journal));
        f.Engine.Scenes.LoadNow(0);
        // Both handlers are hooked up after the first load, so only the second one is written
        // down. Each calls Find while the event is being raised, which records what the scene
        // holds at that very moment.
        f.Engine.Scenes.Loading += index => journal.Add($"Loading {index}, old one there: {f.Engine.Find("Old") is not null}");
        f.Engine.Scenes.Built += index => journal.Add($"Built {index}, new one there: {f.Engine.Find("New") is not null}");
        // Drops the Old.Awake that LoadNow wrote.
        journal.Clear();

        f.Engine.Scenes.LoadScene(1);
        f.Host.Step();

        // Old still gets its whole last frame, then goes, and only then is Loading raised and the
        // new scene built. Old.Start falls in this frame too and is filtered out. No FixedUpdate
        // shows up, because one frame of 1/60 s is shorter than a physics step of 0.02 s.
        Assert.Equal(new[] { "Old.Update", "Old.OnDestroy", "Loading 1, old one there: False", "New.Awake", "Built 1, new one there: True" },
            journal.Where(line => !line.EndsWith(".Start", StringComparison.Ordinal)));
    }

    /// <summary>Only a LateUpdate of its own.</summary>
    sealed class LateOnly : Behaviour
    {
        public List<string> Journal = null!;
        public string Label = "";
        protected override void LateUpdate() => Journal.Add(Label + ".LateUpdate");
    }

    /// <summary>Every per-frame call, and once it makes a late-comer of each kind.</summary>
    sealed class Everything : Behaviour
    {
        public List<string> Journal = null!;
        public string Label = "";
        public bool MakeOnce;
        protected override void Awake() => Journal.Add(Label + ".Awake");
        protected override void Start() => Journal.Add(Label + ".Start");
        protected override void Update()
        {
            Journal.Add(Label + ".Update");
            if (!MakeOnce) return;
            // Cleared before the objects are made, so the next Update does not make a second pair.
            MakeOnce = false;
            Add(Engine, "New", Journal);
            var late = Engine.CreateObject("NewLate").AddComponent<LateOnly>();
            late.Journal = Journal;
            late.Label = "NewLate";
        }
        protected override void FixedUpdate() => Journal.Add(Label + ".FixedUpdate");
        protected override void LateUpdate() => Journal.Add(Label + ".LateUpdate");
    }

    [Fact]
    public void Each_pass_of_the_frame_calls_in_the_order_the_behaviours_came_whichever_calls_they_have_also_when_some_wait_inactive_come_mid_frame_or_go()
    {
        using var f = new EngineFixture();
        var journal = new List<string>();
        var a = f.Engine.CreateObject("A").AddComponent<Everything>();
        (a.Journal, a.Label, a.MakeOnce) = (journal, "A", true);
        var b = f.Engine.CreateObject("B").AddComponent<LateOnly>();
        (b.Journal, b.Label) = (journal, "B");
        var c = Add(f.Engine, "C", journal);
        var waiting = f.Engine.CreateObject("D");
        // Switched off before the component is added, so D does not wake with the others. Its
        // place in the order, after C and before E, is still settled by when it was added.
        waiting.SetActive(false);
        var d = waiting.AddComponent<Everything>();
        (d.Journal, d.Label) = (journal, "D");
        var e = f.Engine.CreateObject("E").AddComponent<LateOnly>();
        (e.Journal, e.Label) = (journal, "E");

        // Runs one frame and returns a filtered copy of what it wrote. FixedUpdate is left out
        // because it does not fall in every frame: none comes in the first, one in the second. The
        // journal itself keeps those entries until the next call clears it.
        List<string> Frame()
        {
            journal.Clear();
            f.Host.Step();
            return journal.Where(j => !j.EndsWith(".FixedUpdate", StringComparison.Ordinal)).ToList();
        }

        // A's Update makes "New" and "NewLate": they wake and start in the next frame and join after E.
        Assert.Equal(new[] { "A.Awake", "C.Awake", "A.Start", "C.Start", "A.Update", "C.Update", "A.LateUpdate", "B.LateUpdate", "E.LateUpdate" }, Frame());
        Assert.Equal(new[] { "New.Awake", "New.Start", "A.Update", "C.Update", "New.Update", "A.LateUpdate", "B.LateUpdate", "E.LateUpdate", "NewLate.LateUpdate" }, Frame());
        // D waited inactive through those frames; once active it wakes at once and takes its place between C and E.
        waiting.SetActive(true);
        // SetActive writes this entry outside any frame, and Frame clears it again, which is why
        // the next list begins with D.Start.
        Assert.Equal("D.Awake", journal[^1]);
        Assert.Equal(new[] { "D.Start", "A.Update", "C.Update", "D.Update", "New.Update", "A.LateUpdate", "B.LateUpdate", "D.LateUpdate", "E.LateUpdate", "NewLate.LateUpdate" }, Frame());
        // A disabled one drops out at once, a destroyed one after its frame; the rest keep their order.
        b.Enabled = false;
        f.Engine.Destroy(c.GameObject);
        Assert.Equal(new[] { "A.Update", "C.Update", "D.Update", "New.Update", "A.LateUpdate", "D.LateUpdate", "E.LateUpdate", "NewLate.LateUpdate", "C.OnDestroy" }, Frame());
        Assert.Equal(new[] { "A.Update", "D.Update", "New.Update", "A.LateUpdate", "D.LateUpdate", "E.LateUpdate", "NewLate.LateUpdate" }, Frame());
        // Reads the unfiltered journal of the fifth frame. That frame ends at 5/60 = 0.083 s and
        // began at 0.067 s, so the fourth physics step, due at 0.08 s, falls inside it.
        Assert.Contains("A.FixedUpdate", journal);
    }

    [Fact]
    public void Update_runs_at_time_scale_0_but_FixedUpdate_does_not_and_runs_every_0_02_s_of_game_time()
    {
        using var f = new EngineFixture();
        var journal = new List<string>();
        Add(f.Engine, "A", journal);
        f.Engine.Time.TimeScale = 0f;
        f.Host.Run(60);
        Assert.Equal(60, journal.Count(j => j == "A.Update"));
        Assert.Equal(0, journal.Count(j => j == "A.FixedUpdate"));
        // With the scale at 0 a frame adds no game time, so the physics clock never reaches its
        // next step while Update goes on once a frame.
        Assert.Equal(0f, f.Engine.Time.DeltaTime);

        f.Engine.Time.TimeScale = 1f;
        f.Host.Run(60);
        // 60 frames are one second of game time, and 1 / 0.02 = 50 steps. The count covers the
        // whole journal, which works because the frames before added none.
        Assert.Equal(50, journal.Count(j => j == "A.FixedUpdate"));
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_and_takes_the_children_along()
    {
        using var f = new EngineFixture();
        var journal = new List<string>();
        var parent = Add(f.Engine, "Parent", journal);
        var child = Add(f.Engine, "Child", journal, parent.GameObject);
        f.Host.Step();
        f.Engine.Destroy(parent.GameObject);
        // Until the frame ends the object counts as alive and can still be found, so code running
        // later in the same frame may go on using it.
        Assert.False(parent.GameObject.IsDestroyed);
        Assert.Same(parent.GameObject, f.Engine.Find("Parent"));
        f.Host.Step();
        Assert.True(parent.GameObject.IsDestroyed);
        Assert.True(child.GameObject.IsDestroyed);
        Assert.Contains("Child.OnDestroy", journal);
        Assert.Null(f.Engine.Find("Child"));
        // Both objects are gone although only the parent was passed to Destroy.
        Assert.Equal(0, f.Engine.ObjectCount);
    }

    /// <summary>
    /// At half speed the one second of delay lasts 120 frames. After 110 frames 0.92 s of game time
    /// have passed and the object lives; after 122 it is 1.02 s and it is gone. The scale is
    /// changed after the Destroy call, so the delay has to follow the scale as it runs.
    /// </summary>
    [Fact]
    public void Destroy_with_a_delay_counts_game_time()
    {
        using var f = new EngineFixture();
        var obj = f.Engine.CreateObject("Effect");
        f.Engine.Destroy(obj, 1f);
        f.Engine.Time.TimeScale = 0.5f;
        f.Host.Run(110);
        Assert.False(obj.IsDestroyed);
        f.Host.Run(12);
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void Find_sees_only_active_objects()
    {
        using var f = new EngineFixture();
        var parent = f.Engine.CreateObject("Panel");
        var child = f.Engine.CreateObject("Label", parent);
        Assert.Same(child, f.Engine.Find("Label"));
        parent.SetActive(false);
        Assert.Null(f.Engine.Find("Label"));
        Assert.Null(f.Engine.Find("Panel"));
        // The child's own switch stays on; it is inactive only through its parent, and that is
        // enough for Find to pass it over.
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
    }

    [Fact]
    public void A_scene_load_that_leaves_no_body_starts_the_physics_world_over_and_one_that_keeps_a_body_keeps_it()
    {
        using var game = new TestGame(seed: 3);
        for (int i = 0; i < 30; i++) game.TapAndStep();
        var world = game.Engine.Physics.World;
        // Counted before the load, since the same world object is emptied and filled again. The
        // check further down that it is above 0 proves there was something to clear.
        int bodies = world.BodyList.Count;
        game.Engine.Scenes.LoadScene(Scenes.BuildOrder.Play);
        game.Step();
        // The new scene's shapes are those of a first load, numbered by the broad phase as in a new world
        // (the world starts over in place, keeping only the room its lists grew to).
        using var fresh = new TestGame(seed: 3);
        fresh.Step();
        Assert.Equal(fresh.Engine.Physics.World.BodyList.Count, game.Engine.Physics.World.BodyList.Count);
        // Ids must match one by one and in the same order, so leftovers in the broad phase from
        // the 30 frames before would show up here.
        Assert.Equal(ProxyIds(fresh.Engine.Physics.World), ProxyIds(game.Engine.Physics.World));
        Assert.True(bodies > 0);

        // A body on an object kept across loads stays in its world.
        var kept = game.Engine.CreateObject("kept");
        kept.AddComponent<Rigidbody2D>();
        game.Engine.DontDestroyOnLoad(kept);
        game.Step();
        game.Engine.Scenes.LoadScene(Scenes.BuildOrder.Play);
        // LoadScene has only asked for the load so far; the step after this line carries it out,
        // so this is the world from before it.
        var before = game.Engine.Physics.World;
        game.Step();
        Assert.Same(before, game.Engine.Physics.World);
    }

    /// <summary>
    /// Flattens the ids in body, fixture and proxy order. Only the first ProxyCount entries of each
    /// array are read, as that is how many are in use.
    /// </summary>
    static int[] ProxyIds(nkast.Aether.Physics2D.Dynamics.World world) =>
        world.BodyList.SelectMany(b => b.FixtureList).SelectMany(f => f.Proxies.Take(f.ProxyCount)).Select(p => p.ProxyId).ToArray();

    /// <summary>
    /// Counts half-second waits in a loop without an end, so the sequence stops only from outside.
    /// RealTime is read once, when the sequence begins in Start, and has to be set before the first
    /// frame.
    /// </summary>
    sealed class Ticker : Behaviour
    {
        public int Ticks;
        public bool RealTime;

        protected override void Start() => StartCoroutine(Run());

        IEnumerator Run()
        {
            // The cast gives both branches a common type, as the two wait classes do not convert
            // to each other. One wait object serves every round of the loop.
            var wait = RealTime ? (object)new WaitForSecondsRealtime(0.5f) : new WaitForSeconds(0.5f);
            while (true)
            {
                yield return wait;
                Ticks++;
            }
        }
    }

    [Theory]
    [InlineData(false, 1f, 4)]
    [InlineData(false, 0.5f, 2)]
    [InlineData(false, 0f, 0)]
    [InlineData(true, 0f, 4)]
    [InlineData(true, 0.08f, 4)]
    public void Timed_sequences_wait_in_game_time_or_real_time(bool realTime, float timeScale, int ticksIn2Seconds)
    {
        using var f = new EngineFixture();
        var ticker = f.Engine.CreateObject("Ticker").AddComponent<Ticker>();
        ticker.RealTime = realTime;
        f.Engine.Time.TimeScale = timeScale;
        // The first frame only starts the sequence, which leaves 120 frames or 2 s of waiting. In
        // real time or at scale 1 that makes 2 / 0.5 = 4 ticks, at scale 0.5 one second of game
        // time and 2 ticks, at scale 0 none.
        f.Host.Run(121);
        Assert.Equal(ticksIn2Seconds, ticker.Ticks);
    }

    [Fact]
    public void A_timed_sequence_ends_when_its_object_is_switched_off_and_does_not_come_back()
    {
        using var f = new EngineFixture();
        var ticker = f.Engine.CreateObject("Ticker").AddComponent<Ticker>();
        // 40 frames are 0.67 s: past the first wait, short of the second.
        f.Host.Run(40);
        Assert.Equal(1, ticker.Ticks);
        ticker.GameObject.SetActive(false);
        f.Host.Run(120);
        ticker.GameObject.SetActive(true);
        f.Host.Run(120);
        // Start does not run a second time when the object comes back, so nothing begins the
        // sequence again.
        Assert.Equal(1, ticker.Ticks);
        Assert.Equal(0, f.Engine.Coroutines.Count);
    }

    [Fact]
    public void Instantiate_under_a_parent_keeps_the_world_position_and_points_copied_references_at_the_copies()
    {
        using var f = new EngineFixture();
        var template = f.Engine.CreateTemplate("Pickup");
        var inner = f.Engine.CreateObject("Inner", template);
        inner.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var recorder = template.AddComponent<Recorder>();
        recorder.Journal = new List<string>();
        var holder = template.AddComponent<Holder>();
        holder.Target = inner;
        Assert.True(inner.IsTemplate);
        // An object made under a template is a template too, and neither is counted among the
        // engine's objects.
        Assert.Equal(0, f.Engine.ObjectCount);

        var group = f.Engine.CreateObject("Group");
        group.Transform.Position = new Vector3(0f, 10f, 0f);
        group.Transform.Rotation = 90f;
        // The position and rotation given are world values, although the group is at y = 10 and
        // turned by 90 degrees. The copy's local values must cancel that out for the checks below
        // to hold.
        var copy = f.Engine.Instantiate(template, new Vector3(2f, 13f, 0f), 0f, group.Transform);

        Assert.Same(group, copy.Parent);
        Assert.Equal(2f, copy.Transform.Position.X, 4);
        Assert.Equal(13f, copy.Transform.Position.Y, 4);
        Assert.Equal(0f, copy.Transform.Rotation, 4);
        var copiedInner = copy.Transform.GetChild(0).GameObject;
        Assert.Same(copiedInner, copy.GetComponent<Holder>()!.Target);
        Assert.NotSame(inner, copiedInner);
        // 13 from the copy plus the inner object's local 1, straight up because the copy's world
        // rotation is 0.
        Assert.Equal(14f, copiedInner.Transform.Position.Y, 4);
        // No frame has run, so the copy woke inside Instantiate. It writes into the same list as
        // the template's recorder: a reference to something outside the template is kept as it is.
        Assert.Contains("Awake", string.Join(",", recorder.Journal));
        // The group, the copy and the copied inner object.
        Assert.Equal(3, f.Engine.ObjectCount);
    }

    /// <summary>
    /// Carries a reference to an object inside its own template, which Instantiate has to point at
    /// that object's copy.
    /// </summary>
    sealed class Holder : Behaviour
    {
        public GameObject? Target;
    }

    [Fact]
    public void A_scene_load_replaces_the_scene_at_the_end_of_the_frame_and_keeps_objects_that_survive_loads()
    {
        using var f = new EngineFixture();
        int builds = 0;
        f.Engine.Scenes.Register("One", e =>
        {
            builds++;
            e.CreateObject("Local");
        });
        f.Engine.Scenes.LoadNow(0);
        var keeper = f.Engine.CreateObject("Keeper");
        f.Engine.DontDestroyOnLoad(keeper);
        // Held on to so that the old object can still be asked about after a new one has taken its
        // name.
        var local = f.Engine.Find("Local")!;

        f.Engine.Scenes.LoadScene(0);
        Assert.False(local.IsDestroyed);
        f.Host.Step();
        Assert.True(local.IsDestroyed);
        Assert.False(keeper.IsDestroyed);
        Assert.Equal(2, builds);
        Assert.NotNull(f.Engine.Find("Local"));

        // An unknown index is refused with false and a log line, and no load is left waiting: the
        // next frame leaves the build count at 2.
        Assert.False(f.Engine.Scenes.LoadScene(5));
        Assert.Contains(f.Log.Recent, l => l.Contains("no scene with build index 5"));
        f.Host.Step();
        Assert.Equal(2, builds);
    }

    [Fact]
    public void Contacts_reach_both_objects_with_the_other_one_and_triggers_are_told_apart()
    {
        using var f = new EngineFixture();
        f.Engine.Physics.Gravity = new Vector2(0f, -10f);
        var journal = new List<string>();
        var faller = Add(f.Engine, "Faller", journal);
        faller.GameObject.Transform.Position = new Vector3(0f, 2f, 0f);
        faller.GameObject.AddComponent<Rigidbody2D>();
        faller.GameObject.AddComponent<BoxCollider2D>().Size = new Vector2(0.5f, 0.5f);

        var sensor = Add(f.Engine, "Sensor", journal);
        sensor.GameObject.Transform.Position = new Vector3(0f, 0.5f, 0f);
        var s = sensor.GameObject.AddComponent<CircleCollider2D>();
        s.Radius = 0.3f;
        s.IsTrigger = true;

        var floor = Add(f.Engine, "Floor", journal);
        floor.GameObject.Transform.Position = new Vector3(0f, -1f, 0f);
        floor.GameObject.AddComponent<BoxCollider2D>().Size = new Vector2(4f, 0.5f);

        // The box falls from y = 2 through the sensor to the floor, whose top is at -1 + 0.25 =
        // -0.75, and rests with its centre near -0.5. That 2.5 unit fall takes about 0.7 s of the
        // 2 s run, and lying there must not report the contact again.
        f.Host.Run(120);
        Assert.Equal(1, journal.Count(j => j == "Faller.Trigger:Sensor"));
        Assert.Equal(1, journal.Count(j => j == "Sensor.Trigger:Faller"));
        Assert.Equal(1, journal.Count(j => j == "Faller.Collision:Floor"));
        Assert.Equal(1, journal.Count(j => j == "Floor.Collision:Faller"));
        Assert.InRange(faller.GameObject.Transform.Position.Y, -1f, 0f);
    }

    [Fact]
    public void A_switched_off_collider_touches_nothing_until_it_is_on_again()
    {
        using var f = new EngineFixture();
        var journal = new List<string>();
        var mover = Add(f.Engine, "Mover", journal);
        var body = mover.GameObject.AddComponent<Rigidbody2D>();
        body.GravityScale = 0f;
        var box = mover.GameObject.AddComponent<BoxCollider2D>();
        box.Enabled = false;
        var wall = Add(f.Engine, "Wall", journal);
        wall.GameObject.Transform.Position = new Vector3(0f, 1.5f, 0f);
        wall.GameObject.AddComponent<BoxCollider2D>().Size = new Vector2(3f, 0.4f);

        body.Velocity = new Vector2(0f, 5f);
        // Half a second at 5 units a second carries the box to about y = 2.5, clear of the wall,
        // which spans 1.3 to 1.7. The position check proves that it really crossed it.
        f.Host.Run(30);
        Assert.DoesNotContain("Mover.Collision:Wall", journal);
        Assert.True(mover.GameObject.Transform.Position.Y > 2f);

        // Put in the middle of the wall and stopped while still off, so the contact has to come
        // from the overlap once the collider is on, not from any movement.
        mover.GameObject.Transform.Position = new Vector3(0f, 1.5f, 0f);
        body.Velocity = Vector2.Zero;
        box.Enabled = true;
        // Three frames are 0.05 s, enough for at least two physics steps to find the overlap.
        f.Host.Run(3);
        Assert.Contains("Mover.Collision:Wall", journal);
    }
}

/// <summary>
/// Checks that DrawPosition smooths the motion of a body whose physics steps and frames do not line
/// up, and that a child is drawn with the same shift as its parent.
/// </summary>
public sealed class DrawInterpolationTests
{
    [Fact]
    public void A_body_is_drawn_between_its_last_two_physics_steps_and_its_children_move_with_it()
    {
        using var f = new EngineFixture();
        f.Engine.Physics.Gravity = System.Numerics.Vector2.Zero;
        var mover = f.Engine.CreateObject("Mover");
        var body = mover.AddComponent<Rigidbody2D>();
        var child = f.Engine.CreateObject("Flame", mover);
        child.Transform.LocalPosition = new Vector3(0f, -1f, 0f);
        // With no gravity the body moves 6 * 0.02 = 0.12 in each physics step, while an even
        // motion on screen would be 6 / 60 = 0.1 a frame.
        body.Velocity = new System.Numerics.Vector2(6f, 0f);

        var drawn = new List<float>();
        for (int i = 0; i < 12; i++)
        {
            f.Host.Step();
            var at = f.Engine.DrawPosition(mover.Transform);
            drawn.Add(at.X);
            // The drawn place is never past the real one and never behind the place before the step.
            Assert.InRange(at.X, mover.Transform.PositionBeforeStep.X - 1e-4f, mover.Transform.Position.X + 1e-4f);
            // The mover neither turns nor scales, so the child's drawn place is its parent's with
            // the local offset of -1 in y.
            Assert.Equal(at.X, f.Engine.DrawPosition(child.Transform).X, 4);
            Assert.Equal(at.Y - 1f, f.Engine.DrawPosition(child.Transform).Y, 4);
        }
        // 50 steps a second on 60 frames: the real x stands still in one frame of six, the drawn one never does.
        for (int i = 1; i < drawn.Count; i++) Assert.True(drawn[i] > drawn[i - 1]);
    }
}
