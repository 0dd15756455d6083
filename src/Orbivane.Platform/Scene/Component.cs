using System.Numerics;

namespace Orbivane.Platform;

/// <summary>
/// Something attached to a scene object. Engine-side components (bodies, colliders, renderers, widgets)
/// derive from this directly; game code derives from <see cref="Behaviour"/>.
/// </summary>
public abstract class Component
{
    GameObject? _gameObject;

    public GameObject GameObject => _gameObject ?? NotAttached();

    // Thrown from a method of its own, so the getter stays small enough to be inlined where it is asked every frame.
    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    static GameObject NotAttached() => throw new InvalidOperationException("component is not attached");
    public Transform Transform => GameObject.Transform;
    public Engine Engine => GameObject.Engine;

    internal bool Awoken;
    internal bool Started;
    internal bool Destroyed;

    internal void AttachTo(GameObject gameObject) => _gameObject = gameObject;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    /// <summary>Called when the object enters a live scene (creation or copy), before Awake.</summary>
    internal virtual void OnEnterScene() { }

    /// <summary>Called whenever the object's active-in-hierarchy state changes while it is in a live scene.</summary>
    internal virtual void OnActiveChanged(bool active) { }

    /// <summary>Called when the object is removed from the scene.</summary>
    internal virtual void OnRemovedFromScene() { }

    /// <summary>Lets a copied component give itself fresh copies of mutable internals it must not share with its template.</summary>
    internal virtual void OnCopied() { }

    /// <summary>
    /// On a copy made ahead of need for the pool (never entered into the scene): what entering would make
    /// of its internals, made now, so the first time it is used makes nothing.
    /// </summary>
    internal virtual void OnMadeSpare() { }

    /// <summary>
    /// Makes this component of a removed copy what <see cref="CloneShallow"/> of <paramref name="template"/>
    /// would give: the template's fields, not awoken or started, with fresh internals.
    /// </summary>
    internal virtual void ResetFrom(Component template)
    {
        ComponentFields.Copy(template, this);
        Awoken = false;
        Started = false;
        Destroyed = false;
        OnCopied();
    }

    /// <summary>
    /// A kept copy's component at a scene load: every field let go (taken again, it gets them all from its
    /// new template in <see cref="ResetFrom"/>), still removed. Internals that <see cref="ResetFrom"/>
    /// keeps for the next use stay.
    /// </summary>
    internal virtual void ForgetScene()
    {
        ComponentFields.Clear(this);
        Destroyed = true;
    }

    internal Component CloneShallow()
    {
        var copy = (Component)MemberwiseClone();
        copy._gameObject = null;
        copy.Awoken = false;
        copy.Started = false;
        copy.Destroyed = false;
        copy.OnCopied();
        return copy;
    }
}

/// <summary>
/// A game component with the engine's lifecycle calls. Awake comes when the object is created,
/// before any Start; Start comes before the component's first Update; Update every frame (also at
/// time scale 0); FixedUpdate every physics step; contact calls when a contact begins.
/// Calls reach only components on active objects.
/// </summary>
public abstract class Behaviour : Component
{
    public bool Enabled = true;

    protected virtual void Awake() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void FixedUpdate() { }
    /// <summary>Once per frame after everything else of the frame (updates, physics, service answers, timed sequences): what the screen shows of it.</summary>
    protected virtual void LateUpdate() { }
    protected virtual void OnTriggerEnter2D(Collider2D other) { }
    protected virtual void OnCollisionEnter2D(Collider2D other) { }
    protected virtual void OnDestroy() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }

    /// <summary>Whether this behaviour's type has an Update, a FixedUpdate, a LateUpdate of its own: the frame skips the empty ones.</summary>
    internal bool HasUpdate, HasFixedUpdate, HasLateUpdate;

    // Which behaviour types override the per-frame calls, looked up once per type for the whole process.
    static readonly PerType<(bool Update, bool FixedUpdate, bool LateUpdate)> OverridesByType = new(OverridesOf);

    internal void FindOverrides() => (HasUpdate, HasFixedUpdate, HasLateUpdate) = OverridesByType.For(GetType());

    /// <summary>Looks this behaviour type's calls up now rather than when its first object enters a scene.</summary>
    internal static void PrepareOverrides(Type type) => OverridesByType.For(type);

    static (bool Update, bool FixedUpdate, bool LateUpdate) OverridesOf(Type type)
    {
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic;
        return (type.GetMethod(nameof(Update), flags, Type.EmptyTypes)!.DeclaringType != typeof(Behaviour),
            type.GetMethod(nameof(FixedUpdate), flags, Type.EmptyTypes)!.DeclaringType != typeof(Behaviour),
            type.GetMethod(nameof(LateUpdate), flags, Type.EmptyTypes)!.DeclaringType != typeof(Behaviour));
    }

    // The engine's way in to the calls above.
    internal void CallAwake() => Awake();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallTriggerEnter(Collider2D other) => OnTriggerEnter2D(other);
    internal void CallCollisionEnter(Collider2D other) => OnCollisionEnter2D(other);
    internal void CallDestroy() => OnDestroy();
    internal void CallEnable() => OnEnable();

    // Shortcuts to the engine, so components read like the rest of the game.
    protected Time Time => Engine.Time;
    protected PointerInput Input => Engine.Input;
    protected PlayerPrefs Prefs => Engine.Prefs;
    protected Log Log => Engine.Log;
    protected Rng Random => Engine.Random;

    protected GameObject? Find(string name) => Engine.Find(name);

    protected GameObject Instantiate(GameObject template, Vector3 position, float rotation, Transform? parent = null)
        => Engine.Instantiate(template, position, rotation, parent);

    protected void Destroy(GameObject obj, float delay = 0f) => Engine.Destroy(obj, delay);

    public Coroutine StartCoroutine(System.Collections.IEnumerator routine) => Engine.Coroutines.Start(this, routine);

    public void StopAllCoroutines() => Engine.Coroutines.StopAll(this);

    internal override void OnActiveChanged(bool active)
    {
        if (!Awoken) return;
        if (active) OnEnable();
        else
        {
            Engine.Coroutines.StopAll(this);
            OnDisable();
        }
    }
}
