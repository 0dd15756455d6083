using System.Numerics;
using System.Reflection;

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

    readonly List<GameObject> _objects = new();
    readonly List<Behaviour> _behaviours = new();
    readonly List<Behaviour> _pendingAwake = new();
    readonly List<Behaviour> _pendingStart = new();
    readonly List<Behaviour> _swap = new();
    readonly List<Behaviour> _awakeSwap = new();
    bool _flushingAwake;
    readonly List<GameObject> _templates = new();
    readonly List<GameObject> _destroyQueue = new();
    readonly List<(GameObject obj, double at)> _delayedDestroys = new();
    readonly Stack<Dictionary<object, object>> _copyMaps = new();
    float _fixedAccumulator;
    long _creationCounter;
    bool _removedThisFrame;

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
    }

    public Time Time { get; }
    public PointerInput Input { get; }
    public Physics2D Physics { get; }
    /// <summary>The game's random draws: seeded for tests and replays.</summary>
    public Rng Random { get; }
    /// <summary>Draws for looks only (particles), kept apart so effects never change the game's draws.</summary>
    public Rng EffectsRandom { get; }
    public Log Log { get; }
    public PlayerPrefs Prefs { get; }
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
    public IReadOnlyList<GameObject> Objects => _objects;
    public int ObjectCount => _objects.Count;

    internal long NextCreationIndex() => ++_creationCounter;

    // ---------------------------------------------------------------- objects

    /// <summary>A new scene object, or a part of a template when its parent is one.</summary>
    public GameObject CreateObject(string name, GameObject? parent = null)
    {
        bool isTemplate = parent?.IsTemplate ?? false;
        var obj = new GameObject(this, name, isTemplate);
        if (parent is not null) obj.Transform.SetParent(parent.Transform, worldPositionStays: false);
        if (!isTemplate) EnterScene(obj);
        return obj;
    }

    /// <summary>A template: a stored object that never runs and is only copied by <see cref="Instantiate"/>.</summary>
    public GameObject CreateTemplate(string name)
    {
        var template = new GameObject(this, name, isTemplate: true);
        _templates.Add(template);
        return template;
    }

    /// <summary>
    /// Every sprite that the scene's objects and then its templates draw (renderers and UI images), each
    /// once, those of the live objects first.
    /// </summary>
    public IReadOnlyList<Sprite> SpritesInUse()
    {
        var seen = new HashSet<Sprite>(ReferenceEqualityComparer.Instance);
        var ordered = new List<Sprite>();
        void Visit(GameObject obj)
        {
            foreach (var c in obj.Components)
            {
                var sprite = c switch { SpriteRenderer r => r.Sprite, Image i => i.Sprite, _ => null };
                if (sprite is not null && seen.Add(sprite)) ordered.Add(sprite);
            }
            foreach (var child in obj.Transform.Children) Visit(child.GameObject);
        }
        foreach (var o in _objects) if (o.Parent is null) Visit(o);
        foreach (var t in _templates) Visit(t);
        return ordered;
    }

    /// <summary>Copies a template (or a live object) into the scene at a world position and rotation, under a parent if given.</summary>
    public GameObject Instantiate(GameObject original, Vector3 position, float rotation, Transform? parent = null)
    {
        // The map from template parts to their copies is only needed until the references are remapped,
        // so one is kept and cleared for the next copy (an Awake that copies again gets its own).
        var map = _copyMaps.Count > 0 ? _copyMaps.Pop() : new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CloneHierarchy(original, map);
        foreach (var pair in map)
            if (pair.Value is Component component) RemapReferences(component, map);
        map.Clear();
        _copyMaps.Push(map);
        if (parent is not null) copy.Transform.SetParent(parent, worldPositionStays: false);
        copy.Transform.Position = position;
        copy.Transform.Rotation = rotation;
        EnterSceneRecursive(copy);
        FlushAwake();
        return copy;
    }

    public GameObject Instantiate(GameObject original) =>
        Instantiate(original, original.Transform.Position, original.Transform.Rotation);

    GameObject CloneHierarchy(GameObject source, Dictionary<object, object> map)
    {
        var copy = new GameObject(this, source.Name, isTemplate: false) { Tag = source.Tag };
        if (!source.ActiveSelf) copy.SetActive(false);
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        copy.Transform.Interpolate = source.Transform.Interpolate;
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        foreach (var component in source.ComponentList)
        {
            if (component.Destroyed) continue;
            var c = component.CloneShallow();
            map[component] = c;
            copy.AddComponentInstance(c);
        }
        foreach (var child in source.Transform.ChildList)
        {
            var childCopy = CloneHierarchy(child.GameObject, map);
            childCopy.Transform.SetParent(copy.Transform, worldPositionStays: false);
        }
        return copy;
    }

    static readonly Dictionary<Type, FieldInfo[]> ReferenceFieldsByType = new();

    /// <summary>References from a copied component into the copied hierarchy point at the copies, as in the template.</summary>
    static void RemapReferences(Component component, Dictionary<object, object> map)
    {
        FieldInfo[] fields;
        lock (ReferenceFieldsByType)
        {
            if (!ReferenceFieldsByType.TryGetValue(component.GetType(), out fields!))
            {
                var list = new List<FieldInfo>();
                for (var t = component.GetType(); t is not null && t != typeof(object); t = t.BaseType)
                    foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                        if (typeof(GameObject).IsAssignableFrom(f.FieldType) || typeof(Transform).IsAssignableFrom(f.FieldType) || typeof(Component).IsAssignableFrom(f.FieldType))
                            if (f.Name != "_gameObject") list.Add(f);
                fields = list.ToArray();
                ReferenceFieldsByType[component.GetType()] = fields;
            }
        }
        foreach (var f in fields)
        {
            var value = f.GetValue(component);
            if (value is not null && map.TryGetValue(value, out var replacement)) f.SetValue(component, replacement);
        }
    }

    void EnterScene(GameObject obj)
    {
        obj.InScene = true;
        _objects.Add(obj);
        foreach (var c in obj.ComponentList) Register(c);
    }

    void EnterSceneRecursive(GameObject obj)
    {
        EnterScene(obj);
        foreach (var child in obj.Transform.ChildList) EnterSceneRecursive(child.GameObject);
    }

    internal void Register(Component component)
    {
        component.OnEnterScene();
        if (component is Behaviour b)
        {
            _behaviours.Add(b);
            _pendingAwake.Add(b);
        }
    }

    /// <summary>Removes the object and its children at the end of the frame, or once the delay (game time) has passed.</summary>
    public void Destroy(GameObject obj, float delay = 0f)
    {
        if (obj.IsTemplate || obj.IsDestroyed) return;
        if (delay > 0f)
        {
            _delayedDestroys.Add((obj, Time.GameTime + delay));
            return;
        }
        if (obj.PendingDestroy) return;
        obj.PendingDestroy = true;
        _destroyQueue.Add(obj);
    }

    /// <summary>The first active scene object with this name, or null.</summary>
    public GameObject? Find(string name)
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o.Name == name && o.ActiveInHierarchy) return o;
        }
        return null;
    }

    /// <summary>Runs <paramref name="callback"/> in a later frame once <paramref name="delaySeconds"/> of real time have passed.</summary>
    public void Schedule(double delaySeconds, Action callback) => Callbacks.Schedule(delaySeconds, callback);

    /// <summary>Keeps a root object (moved to the root if it has a parent) across scene loads.</summary>
    public void DontDestroyOnLoad(GameObject obj)
    {
        if (obj.Parent is not null) obj.Transform.SetParent(null);
        obj.Persistent = true;
    }

    internal void NotifyActiveChanged(GameObject obj, bool active)
    {
        foreach (var c in obj.ComponentList) c.OnActiveChanged(active);
        foreach (var child in obj.Transform.ChildList)
            if (child.GameObject.ActiveSelf) NotifyActiveChanged(child.GameObject, active);
        if (active) FlushAwake();
    }

    // ---------------------------------------------------------------- lifecycle

    /// <summary>Awake (then OnEnable) for every new component on an active object.</summary>
    internal void FlushAwake()
    {
        // A Start or an Awake that copies templates lands here again: the outer pass takes the new ones.
        if (_flushingAwake) return;
        _flushingAwake = true;
        try
        {
            while (_pendingAwake.Count > 0)
            {
                _awakeSwap.Clear();
                _awakeSwap.AddRange(_pendingAwake);
                _pendingAwake.Clear();
                bool progressed = false;
                foreach (var b in _awakeSwap)
                {
                    if (b.Destroyed) continue;
                    if (!b.GameObject.ActiveInHierarchy)
                    {
                        _pendingAwake.Add(b);
                        continue;
                    }
                    progressed = true;
                    b.Awoken = true;
                    b.CallAwake();
                    if (b.GameObject.ActiveInHierarchy && !b.Destroyed) b.CallEnable();
                    _pendingStart.Add(b);
                }
                if (!progressed) break;
            }
        }
        finally
        {
            _awakeSwap.Clear();
            _flushingAwake = false;
        }
    }

    void RunStarts()
    {
        FlushAwake();
        while (_pendingStart.Count > 0)
        {
            _swap.Clear();
            _swap.AddRange(_pendingStart);
            _pendingStart.Clear();
            bool progressed = false;
            foreach (var b in _swap)
            {
                if (b.Destroyed) continue;
                if (!b.Enabled || !b.GameObject.ActiveInHierarchy)
                {
                    _pendingStart.Add(b);
                    continue;
                }
                progressed = true;
                b.Started = true;
                b.CallStart();
            }
            FlushAwake();
            if (!progressed) break;
        }
    }

    /// <summary>Runs one frame of the given real length (a host's fixed 1/60 s).</summary>
    public void RunFrame(float realStep = Time.FrameStep)
    {
        Time.BeginFrame(realStep, Time.ScaledStep(realStep));
        RunStarts();
        Input.BeginFrame(Ui);

        for (int i = 0; i < _behaviours.Count; i++)
        {
            var b = _behaviours[i];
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
            for (int i = 0; i < _behaviours.Count; i++)
            {
                var b = _behaviours[i];
                if (b.Started && b.Enabled && !b.Destroyed && b.GameObject.ActiveInHierarchy) b.CallFixedUpdate();
            }
            Physics.Step(step);
            _fixedAccumulator -= step;
            steps++;
        }
        PhysicsStepsThisFrame = steps;

        Callbacks.RunDue();
        Coroutines.ResumeDue();

        for (int i = 0; i < Particles.Count; i++) Particles[i].Simulate(Time.DeltaTime);
        Audio.Update();

        EndOfFrame();
    }

    void RememberPositionsBeforeStep()
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var t = _objects[i].Transform;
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

    /// <summary>Physics steps taken in the last frame.</summary>
    public int PhysicsStepsThisFrame { get; private set; }

    void EndOfFrame()
    {
        if (_delayedDestroys.Count > 0)
        {
            double now = Time.GameTime + 1e-6;
            for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
            {
                var (obj, at) = _delayedDestroys[i];
                if (obj.IsDestroyed) { _delayedDestroys.RemoveAt(i); continue; }
                if (now >= at)
                {
                    _delayedDestroys.RemoveAt(i);
                    Destroy(obj);
                }
            }
        }
        if (_destroyQueue.Count > 0)
        {
            // Removing may queue more removals (OnDestroy); take them in the same pass.
            for (int i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
            _destroyQueue.Clear();
        }
        if (_removedThisFrame) Compact();
        Scenes.ApplyPendingLoad();
    }

    void DestroyNow(GameObject obj)
    {
        if (obj.IsDestroyed) return;
        for (int i = obj.Transform.ChildCount - 1; i >= 0; i--) DestroyNow(obj.Transform.GetChild(i).GameObject);
        foreach (var c in obj.ComponentList)
        {
            if (c.Destroyed) continue;
            if (c is Behaviour b && b.Awoken) b.CallDestroy();
            c.OnRemovedFromScene();
            c.Destroyed = true;
        }
        obj.IsDestroyed = true;
        obj.Transform.DetachFromParent();
        _removedThisFrame = true;
    }

    void Compact()
    {
        _objects.RemoveAll(static o => o.IsDestroyed);
        _behaviours.RemoveAll(static b => b.Destroyed);
        _pendingStart.RemoveAll(static b => b.Destroyed);
        _pendingAwake.RemoveAll(static b => b.Destroyed);
        _removedThisFrame = false;
    }

    /// <summary>Removes every object not marked to survive loads (a scene load).</summary>
    internal void ClearSceneObjects()
    {
        var roots = new List<GameObject>();
        foreach (var o in _objects)
            if (o.Parent is null && !o.Persistent && !o.IsDestroyed) roots.Add(o);
        foreach (var root in roots) DestroyNow(root);
        _templates.Clear();
        _destroyQueue.Clear();
        _delayedDestroys.RemoveAll(static d => d.obj.IsDestroyed);
        Compact();
        _fixedAccumulator = 0f;
    }

    public void Dispose()
    {
        foreach (var o in _objects.ToArray())
            if (o.Parent is null) DestroyNow(o);
        Compact();
    }
}

public sealed class EngineOptions
{
    public ulong? Seed { get; init; }
    public Log? Log { get; init; }
    public PlayerPrefs? Prefs { get; init; }
    public IAudioBackend? Audio { get; init; }
    public Screen? Screen { get; init; }
    /// <summary>
    /// Collect the managed heap at the end of every scene load, once the old scene is gone and the new one
    /// is built: the garbage of a run goes at the restart, not with a pause while the next rocket flies.
    /// </summary>
    public bool CollectAtSceneLoad { get; init; }
}
