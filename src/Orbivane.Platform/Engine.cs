using System.Numerics;

namespace Orbivane.Platform;

/// <summary>
/// One running game: the scene, clocks, input, physics, services and randomness. Nothing here is a
/// static singleton; hosts own an engine and drive it one frame at a time.
///
/// Frame order (RunFrame):
///   1. clocks advance (game time = real step × time scale)
///   2. Start for components that have not started
///   3. input: presses latched, UI hit test and clicks
///   4. Update of every active behaviour (also at time scale 0)
///   5. physics steps due from the game-time accumulator: FixedUpdate, step, contact calls
///   6. service callbacks whose real-time delay is over (<see cref="Schedule"/>), then timed
///      sequences whose waits are over
///   7. particles and looping audio
///   8. removals (delayed ones that are due, then all asked for this frame), then a pending scene load
/// The host renders after RunFrame returns.
/// </summary>
public sealed class Engine : IDisposable
{
    /// <summary>At most this many physics steps per frame; the rest of a long frame's time is dropped.</summary>
    public const int MaxPhysicsStepsPerFrame = 4;

    readonly SceneObjects _scene;
    readonly TemplateCopier _copier;
    float _fixedAccumulator;

    public Engine(EngineOptions options)
    {
        Log = options.Log ?? Log.Quiet();
        Prefs = options.Prefs ?? throw new ArgumentException("the engine needs a preferences store", nameof(options));
        Random = options.Seed is { } seed ? new Rng(seed) : Rng.Unseeded();
        EffectsRandom = new Rng(options.Seed is { } s ? s ^ 0x5EEDEFFECUL : (ulong)System.Random.Shared.NextInt64());
        Screen = options.Screen ?? new Screen();
        Audio = new AudioSystem(options.Audio ?? new SilentAudio());
        Time = new Time();
        Input = new PointerInput();
        Physics = new Physics2D();
        Ui = new UiSystem();
        Scenes = new SceneManager(this) { CollectAfterLoad = options.CollectAtSceneLoad };
        Coroutines = new CoroutineScheduler(this);
        Callbacks = new CallbackQueue(Time);
        _scene = new SceneObjects(Time, Coroutines);
        _copier = new TemplateCopier(this, _scene);
    }

    public Time Time { get; }
    public PointerInput Input { get; }
    public Physics2D Physics { get; }
    /// <summary>The game's random draws: seeded for tests and replays.</summary>
    public Rng Random { get; }
    /// <summary>Draws for looks only (particles), kept apart so effects never change the game's draws.</summary>
    public Rng EffectsRandom { get; }
    public Log Log { get; }
    /// <summary>The store the game reads and writes: the player's own, or for a while another one (<see cref="UsePrefs"/>).</summary>
    public PlayerPrefs Prefs { get; private set; }

    /// <summary>
    /// Puts another store in the place of the current one (between scene loads: a scene reads the store it
    /// was built on) and returns the one it replaced, which stays open for its owner to use or close.
    /// </summary>
    public PlayerPrefs UsePrefs(PlayerPrefs prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        var before = Prefs;
        Prefs = prefs;
        return before;
    }
    public Screen Screen { get; }
    public AudioSystem Audio { get; }
    public UiSystem Ui { get; }
    public SceneManager Scenes { get; }
    public CoroutineScheduler Coroutines { get; }
    /// <summary>Results handed back to the main thread after a delay of real time (services).</summary>
    public CallbackQueue Callbacks { get; }
    public Camera? MainCamera { get; internal set; }

    internal List<SpriteRenderer> Renderers { get; } = new();
    internal List<ParticleSystem> Particles { get; } = new();

    /// <summary>
    /// Particle systems emit one particle of every this many they would emit (3: a third), for players
    /// who want less on screen; 1, the default, emits them all. Values below 1 count as 1.
    /// </summary>
    public int ParticleDivisor
    {
        get => _particleDivisor;
        set => _particleDivisor = Math.Max(1, value);
    }
    int _particleDivisor = 1;

    public IReadOnlyList<SpriteRenderer> SpriteRenderers => Renderers;
    public IReadOnlyList<ParticleSystem> ParticleSystems => Particles;

    /// <summary>Live scene objects (templates excluded).</summary>
    public IReadOnlyList<GameObject> Objects => _scene.Objects;
    public int ObjectCount => _scene.Objects.Count;

    int _sceneBodiesReadyFor;

    internal long NextCreationIndex() => _scene.NextCreationIndex();

    // ---------------------------------------------------------------- objects

    /// <summary>A new scene object, or a part of a template when its parent is one.</summary>
    public GameObject CreateObject(string name, GameObject? parent = null)
    {
        bool isTemplate = parent?.IsTemplate ?? false;
        var obj = new GameObject(this, name, isTemplate);
        if (parent is not null) obj.Transform.SetParent(parent.Transform, worldPositionStays: false);
        if (!isTemplate) _scene.EnterScene(obj);
        return obj;
    }

    /// <summary>A template: a stored object that never runs and is only copied by <see cref="Instantiate"/>.</summary>
    public GameObject CreateTemplate(string name)
    {
        var template = new GameObject(this, name, isTemplate: true);
        _scene.AddTemplate(template);
        return template;
    }

    /// <summary>
    /// Every sprite that the scene's objects and then its templates draw (renderers and UI images), each
    /// once, those of the live objects first.
    /// </summary>
    public IReadOnlyList<Sprite> SpritesInUse() => _scene.SpritesInUse();

    /// <summary>Copies a template (or a live object) into the scene at a world position and rotation, under a parent if given.</summary>
    public GameObject Instantiate(GameObject original, Vector3 position, float rotation, Transform? parent = null) =>
        _copier.Instantiate(original, position, rotation, parent);

    /// <summary>
    /// Makes, now, the copies of reusing templates and the bodies of their colliders that the scene may hold
    /// at once by <paramref name="plans"/> (each made on top of the others), counting what the pools already keep, so that no copy in the
    /// scene's frames has to be made new. Called while a scene is built, before its first frame; returns how
    /// many copies and bodies it made.
    /// </summary>
    public (int Copies, int Bodies) MakeCopiesReady(params CopiesAtOnce[] plans)
    {
        var room = new SpareCopies.Parts();
        var made = SpareCopies.MakeReady(plans, _copier, _scene.Pool, Physics, room);
        _plannedRoom = room;
        MakeRoomFor(room);
        return made;
    }

    // The room the scene being built planned for its copies, given again at its first frame on top of what its
    // objects make in Start (stars, a rocket's parts), which the build could not count yet.
    SpareCopies.Parts? _plannedRoom;

    void MakeRoomFor(SpareCopies.Parts room)
    {
        _scene.MakeRoomFor(room.Objects, room.Behaviours);
        Physics.MakeRoomFor(room.Colliders);
        Renderers.EnsureCapacity(Renderers.Count + room.Renderers);
        Particles.EnsureCapacity(Particles.Count + room.Particles);
    }

    public GameObject Instantiate(GameObject original) =>
        Instantiate(original, original.Transform.Position, original.Transform.Rotation);

    internal void Register(Component component) => _scene.Register(component);

    /// <summary>Removes the object and its children at the end of the frame, or once the delay (game time) has passed.</summary>
    public void Destroy(GameObject obj, float delay = 0f) => _scene.Destroy(obj, delay);

    /// <summary>The first active scene object with this name, or null.</summary>
    public GameObject? Find(string name) => _scene.Find(name);

    /// <summary>Runs <paramref name="callback"/> in a later frame once <paramref name="delaySeconds"/> of real time have passed.</summary>
    public void Schedule(double delaySeconds, Action callback) => Callbacks.Schedule(delaySeconds, callback);

    /// <summary>Keeps a root object (moved to the root if it has a parent) across scene loads.</summary>
    public void DontDestroyOnLoad(GameObject obj)
    {
        if (obj.Parent is not null) obj.Transform.SetParent(null);
        obj.Persistent = true;
    }

    internal void NotifyActiveChanged(GameObject obj, bool active) => _scene.NotifyActiveChanged(obj, active);

    // ---------------------------------------------------------------- frame

    /// <summary>Awake (then OnEnable) for every new component on an active object.</summary>
    internal void FlushAwake() => _scene.FlushAwake();

    /// <summary>Runs one frame of the given real length (a host's fixed 1/60 s).</summary>
    public void RunFrame(float realStep = Time.FrameStep)
    {
        Time.BeginFrame(realStep, Time.ScaledStep(realStep));
        _scene.RunStarts();
        if (_sceneBodiesReadyFor != Scenes.LoadCount)
        {
            // Once a new scene's objects have started (and set their sizes), before its first physics step.
            _sceneBodiesReadyFor = Scenes.LoadCount;
            Physics.MakeSceneBodiesReady();
            if (_plannedRoom is { } room)
            {
                _plannedRoom = null;
                MakeRoomFor(room);
            }
        }
        Input.BeginFrame(Ui);

        var updating = _scene.WithUpdate;
        for (int i = 0; i < updating.Count; i++)
        {
            var b = updating[i];
            if (b.Started && b.Enabled && !b.Destroyed && b.GameObject.ActiveInHierarchy) b.CallUpdate();
        }

        _fixedAccumulator += Time.DeltaTime;
        float step = Time.FixedDeltaTime;
        int steps = 0;
        // The small tolerance keeps an accumulator of exactly one step (after float rounding) from waiting a frame.
        while (_fixedAccumulator >= step - 1e-6f)
        {
            if (steps == MaxPhysicsStepsPerFrame)
            {
                _fixedAccumulator = 0f;
                break;
            }
            RememberPositionsBeforeStep();
            var stepping = _scene.WithFixedUpdate;
            for (int i = 0; i < stepping.Count; i++)
            {
                var b = stepping[i];
                if (b.Started && b.Enabled && !b.Destroyed && b.GameObject.ActiveInHierarchy) b.CallFixedUpdate();
            }
            if (TimePhysics)
            {
                long before = System.Diagnostics.Stopwatch.GetTimestamp();
                Physics.Step(step);
                PhysicsTicks += System.Diagnostics.Stopwatch.GetTimestamp() - before;
            }
            else Physics.Step(step);
            _fixedAccumulator -= step;
            steps++;
        }
        PhysicsStepsThisFrame = steps;

        Callbacks.RunDue();
        Coroutines.ResumeDue();
        var late = _scene.WithLateUpdate;
        for (int i = 0; i < late.Count; i++)
        {
            var b = late[i];
            if (b.Started && b.Enabled && !b.Destroyed && b.GameObject.ActiveInHierarchy) b.CallLateUpdate();
        }

        for (int i = 0; i < Particles.Count; i++) Particles[i].Simulate(Time.DeltaTime);
        Audio.Update();

        _scene.RemoveDue();
        Scenes.ApplyPendingLoad();
    }

    internal void NoteInterpolated(Transform t) => _scene.NoteInterpolated(t);

    void RememberPositionsBeforeStep()
    {
        var interpolated = _scene.Interpolated;
        for (int i = 0; i < interpolated.Count; i++)
        {
            var t = interpolated[i];
            if (!t.Interpolate) continue;
            t.PositionBeforeStep = t.Position;
            t.HasPositionBeforeStep = true;
        }
    }

    /// <summary>How far the game-time accumulator is into the next physics step, 0 to 1.</summary>
    public float StepFraction => Math.Clamp(_fixedAccumulator / Time.FixedDeltaTime, 0f, 1f);

    /// <summary>
    /// Where to draw a transform: its world position, moved along with its nearest interpolated ancestor
    /// (or itself) to that ancestor's place between its last two physics steps.
    /// </summary>
    public Vector3 DrawPosition(Transform t)
    {
        var position = t.Position;
        for (var a = t; a is not null; a = a.Parent)
        {
            if (!a.Interpolate || !a.HasPositionBeforeStep) continue;
            var now = a == t ? position : a.Position;
            var drawn = Vector3.Lerp(a.PositionBeforeStep, now, StepFraction);
            return position + (drawn - now);
        }
        return position;
    }

    /// <summary>Sums the time the frames spend in their physics steps into <see cref="PhysicsTicks"/> (for measurements).</summary>
    public bool TimePhysics { get; set; }
    /// <summary>Stopwatch ticks spent in physics steps while <see cref="TimePhysics"/> was on.</summary>
    public long PhysicsTicks { get; set; }

    /// <summary>Live behaviours, and how many of them have an Update and a FixedUpdate of their own (the frame calls only those).</summary>
    public (int Behaviours, int WithUpdate, int WithFixedUpdate) BehaviourCounts
    {
        get
        {
            int update = 0, fixedUpdate = 0;
            foreach (var b in _scene.Behaviours)
            {
                if (b.HasUpdate) update++;
                if (b.HasFixedUpdate) fixedUpdate++;
            }
            return (_scene.Behaviours.Count, update, fixedUpdate);
        }
    }

    /// <summary>
    /// Removed copies of reusing templates and bodies of their colliders kept for the next copies of their
    /// shapes: they stay from one scene to the next, and grow to the most the scenes have needed at once.
    /// </summary>
    public (int Copies, int Bodies) KeptForReuse => (_scene.Pool.FreeCount, Physics.KeptBodies.Count);

    /// <summary>Physics steps taken in the last frame.</summary>
    public int PhysicsStepsThisFrame { get; private set; }

    /// <summary>Removes every object not marked to survive loads (a scene load).</summary>
    internal void ClearSceneObjects()
    {
        // What the old scene's own objects let go of in the physics world is kept for the new scene's first step.
        Physics.SceneBodies.BeginUnload();
        _scene.ClearForLoad();
        Physics.SceneBodies.EndUnload();
        Physics.StartOverIfEmpty();
        _fixedAccumulator = 0f;
    }

    public void Dispose() => _scene.DestroyAll();
}
