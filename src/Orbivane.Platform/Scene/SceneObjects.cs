namespace Orbivane.Platform;

/// <summary>
/// The objects of one engine's scene and their lifecycle: which objects and behaviours are live, which
/// still wait for Awake or Start, which are to be removed (now or after a delay of game time), and the
/// templates the scene keeps for copying. Removed entries leave the lists at the end of the frame.
/// </summary>
internal sealed class SceneObjects
{
    readonly Time _time;
    readonly CoroutineScheduler _coroutines;
    readonly List<GameObject> _objects = new();
    readonly List<Behaviour> _behaviours = new();
    readonly List<Behaviour> _pendingAwake = new();
    readonly List<Behaviour> _pendingStart = new();
    readonly List<Behaviour> _swap = new();
    readonly List<Behaviour> _awakeSwap = new();
    bool _flushingAwake;
    readonly List<GameObject> _templates = new();
    readonly List<Transform> _interpolated = new();
    readonly List<GameObject> _destroyQueue = new();
    readonly List<(GameObject obj, double at)> _delayedDestroys = new();
    long _creationCounter;
    // Made with the type rather than at its first use, which may come in flight.
    static readonly Predicate<(GameObject obj, double at)> DelayOfRemoved = static d => d.obj.IsDestroyed;
    bool _removedThisFrame;

    public SceneObjects(Time time, CoroutineScheduler coroutines)
    {
        _time = time;
        _coroutines = coroutines;
    }

    /// <summary>Removed copies of reusing templates, for the copier.</summary>
    public CopyPool Pool { get; } = new();

    /// <summary>Live scene objects (templates excluded), as the list itself for allocation-free walks.</summary>
    public List<GameObject> Objects => _objects;
    /// <summary>Every behaviour of the live objects, in the order they entered the scene.</summary>
    public List<Behaviour> Behaviours => _behaviours;

    // The behaviours whose type has an Update, a FixedUpdate, a LateUpdate of its own, each in the order
    // of the list above (added and removed with it), so the frame's passes touch only those.
    readonly List<Behaviour> _withUpdate = new(), _withFixedUpdate = new(), _withLateUpdate = new();
    public List<Behaviour> WithUpdate => _withUpdate;
    public List<Behaviour> WithFixedUpdate => _withFixedUpdate;
    public List<Behaviour> WithLateUpdate => _withLateUpdate;

    /// <summary>Live transforms drawn between physics steps (with <see cref="Transform.Interpolate"/>), in no particular order.</summary>
    public List<Transform> Interpolated => _interpolated;

    public void NoteInterpolated(Transform t)
    {
        t.InInterpolatedList = true;
        _interpolated.Add(t);
    }

    /// <summary>Room in every list for this many objects and behaviours more than the scene holds now.</summary>
    public void MakeRoomFor(int objects, int behaviours)
    {
        // Asked again at a scene's first frame, so nothing here allocates when the room is already there.
        static void Room<T>(List<T> list, int more) => list.EnsureCapacity(list.Count + more);
        Room(_objects, objects);
        Room(_destroyQueue, objects);
        Room(_interpolated, objects);
        Room(_delayedDestroys, objects);
        Room(_behaviours, behaviours);
        Room(_withUpdate, behaviours);
        Room(_withFixedUpdate, behaviours);
        Room(_withLateUpdate, behaviours);
        Room(_pendingAwake, behaviours);
        Room(_pendingStart, behaviours);
        _swap.EnsureCapacity(_pendingStart.Capacity);
        _awakeSwap.EnsureCapacity(_pendingAwake.Capacity);
    }

    public long NextCreationIndex() => ++_creationCounter;

    public void AddTemplate(GameObject template) => _templates.Add(template);

    /// <summary>Each sprite drawn by the live objects and then the templates (renderers and UI images), once.</summary>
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

    public void EnterScene(GameObject obj)
    {
        obj.InScene = true;
        _objects.Add(obj);
        if (obj.Transform.Interpolate && !obj.Transform.InInterpolatedList) NoteInterpolated(obj.Transform);
        foreach (var c in obj.ComponentList) Register(c);
    }

    public void EnterSceneRecursive(GameObject obj)
    {
        EnterScene(obj);
        foreach (var child in obj.Transform.ChildList) EnterSceneRecursive(child.GameObject);
    }

    public void Register(Component component)
    {
        component.OnEnterScene();
        if (component is Behaviour b)
        {
            b.FindOverrides();
            _behaviours.Add(b);
            if (b.HasUpdate) _withUpdate.Add(b);
            if (b.HasFixedUpdate) _withFixedUpdate.Add(b);
            if (b.HasLateUpdate) _withLateUpdate.Add(b);
            _pendingAwake.Add(b);
        }
    }

    public void Destroy(GameObject obj, float delay)
    {
        if (obj.IsTemplate || obj.IsDestroyed) return;
        if (delay > 0f)
        {
            _delayedDestroys.Add((obj, _time.GameTime + delay));
            return;
        }
        if (obj.PendingDestroy) return;
        obj.PendingDestroy = true;
        _destroyQueue.Add(obj);
    }

    public GameObject? Find(string name)
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o.Name == name && o.ActiveInHierarchy) return o;
        }
        return null;
    }

    public void NotifyActiveChanged(GameObject obj, bool active)
    {
        foreach (var c in obj.ComponentList) c.OnActiveChanged(active);
        foreach (var child in obj.Transform.ChildList)
            if (child.GameObject.ActiveSelf) NotifyActiveChanged(child.GameObject, active);
        if (active) FlushAwake();
    }

    /// <summary>Awake (then OnEnable) for every new component on an active object.</summary>
    public void FlushAwake()
    {
        // A Start or an Awake that copies templates lands here again: the outer pass takes the new ones.
        if (_flushingAwake) return;
        _flushingAwake = true;
        try
        {
            while (_pendingAwake.Count > 0)
            {
                // A pass that wakes none only drops the destroyed ones (the rest wait, in their order):
                // the objects that stay inactive frame after frame cost a look, not a copy.
                if (!AnyAwakeReady(out bool anyDestroyed))
                {
                    if (anyDestroyed) _pendingAwake.RemoveAll(static b => b.Destroyed);
                    break;
                }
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

    // Each looks once through its list: whether any waiting behaviour is ready, and if none is, whether
    // any was destroyed (only then is the list worth compacting).
    bool AnyAwakeReady(out bool anyDestroyed)
    {
        anyDestroyed = false;
        foreach (var b in _pendingAwake)
        {
            if (b.Destroyed) anyDestroyed = true;
            else if (b.GameObject.ActiveInHierarchy) return true;
        }
        return false;
    }

    bool AnyStartReady(out bool anyDestroyed)
    {
        anyDestroyed = false;
        foreach (var b in _pendingStart)
        {
            if (b.Destroyed) anyDestroyed = true;
            else if (b.Enabled && b.GameObject.ActiveInHierarchy) return true;
        }
        return false;
    }

    /// <summary>Awake for what is new, then Start for every awoken behaviour that is enabled on an active object.</summary>
    public void RunStarts()
    {
        FlushAwake();
        while (_pendingStart.Count > 0)
        {
            // As in FlushAwake: a pass that would start none keeps the rest waiting in their order.
            if (!AnyStartReady(out bool anyDestroyed))
            {
                if (anyDestroyed) _pendingStart.RemoveAll(static b => b.Destroyed);
                FlushAwake();
                break;
            }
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

    /// <summary>The end of a frame's removals: delayed ones that are due, then all asked for this frame.</summary>
    public void RemoveDue()
    {
        if (_delayedDestroys.Count > 0)
        {
            double now = _time.GameTime + 1e-6;
            for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
            {
                var (obj, at) = _delayedDestroys[i];
                if (obj.IsDestroyed) { _delayedDestroys.RemoveAt(i); continue; }
                if (now >= at)
                {
                    _delayedDestroys.RemoveAt(i);
                    Destroy(obj, 0f);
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
    }

    void DestroyNow(GameObject obj)
    {
        if (obj.IsDestroyed) return;
        // A copy of a reusing template is kept when its root goes with all its parts as they were made.
        var unit = obj.Unit;
        bool releasing = false;
        if (unit is not null)
        {
            if (unit.Root == obj && !unit.Releasing && unit.IsIntact()) releasing = unit.Releasing = true;
            else if (!unit.Releasing) unit.Broken = true;
        }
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
        if (releasing) Pool.Release(unit!);
    }

    void Compact()
    {
        _objects.RemoveAll(static o => o.IsDestroyed);
        _behaviours.RemoveAll(static b => b.Destroyed);
        _withUpdate.RemoveAll(static b => b.Destroyed);
        _withFixedUpdate.RemoveAll(static b => b.Destroyed);
        _withLateUpdate.RemoveAll(static b => b.Destroyed);
        _pendingStart.RemoveAll(static b => b.Destroyed);
        _pendingAwake.RemoveAll(static b => b.Destroyed);
        _interpolated.RemoveAll(static t => t.GameObject.IsDestroyed);
        if (Pool.HasReleased)
        {
            // Nothing may still wait to remove a kept copy once it is in use again.
            _delayedDestroys.RemoveAll(DelayOfRemoved);
            Pool.FreeReleased(_coroutines);
        }
        _removedThisFrame = false;
    }

    /// <summary>Removes every object not marked to survive loads, and the templates (a scene load).</summary>
    public void ClearForLoad()
    {
        var roots = new List<GameObject>();
        foreach (var o in _objects)
            if (o.Parent is null && !o.Persistent && !o.IsDestroyed) roots.Add(o);
        foreach (var root in roots) DestroyNow(root);
        _templates.Clear();
        _destroyQueue.Clear();
        _delayedDestroys.RemoveAll(DelayOfRemoved);
        Compact();
        // The kept copies stay for the next scene's templates of their shapes, holding nothing of this one.
        Pool.ForgetScene();
    }

    /// <summary>Removes every object, those that survive loads too (the engine is going away).</summary>
    public void DestroyAll()
    {
        foreach (var o in _objects.ToArray())
            if (o.Parent is null) DestroyNow(o);
        Compact();
    }
}
