namespace Orbivane.Platform;

/// <summary>
/// A named, tagged scene object with a transform and components. Objects made with
/// <see cref="Engine.CreateTemplate"/> (and their children) are templates: they never run and are only copied.
/// </summary>
public sealed class GameObject
{
    readonly List<Component> _components = new();
    bool _activeSelf = true;

    internal GameObject(Engine engine, string name, bool isTemplate)
    {
        Engine = engine;
        Name = name;
        IsTemplate = isTemplate;
        Transform = new Transform(this);
    }

    public Engine Engine { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    public bool IsTemplate { get; }
    public bool IsDestroyed { get; internal set; }
    /// <summary>True once the object has been handed to the scene (built, copied or created at run time).</summary>
    internal bool InScene { get; set; }
    internal bool PendingDestroy { get; set; }
    internal bool Persistent { get; set; }

    /// <summary>
    /// On a template: removed copies of it are kept and made into later copies of it, or of any template
    /// of the same shape, instead of new objects. A kept copy is set back to what a new copy would be, so
    /// nothing that plays differs; only the objects are the same ones.
    /// </summary>
    public bool ReuseCopies { get; set; }

    /// <summary>The copy of a reusing template this object belongs to, or null.</summary>
    internal CopyUnit? Unit { get; set; }

    /// <summary>A removed object of a kept copy made what a new copy of <paramref name="source"/> starts as.</summary>
    internal void ResetForReuse(GameObject source)
    {
        Name = source.Name;
        Tag = source.Tag;
        IsDestroyed = false;
        InScene = false;
        PendingDestroy = false;
        Persistent = false;
        _activeSelf = true;
        _chainActiveKnown = false;
        _chainActive = false;
        Transform.ResetForReuse();
    }

    public IReadOnlyList<Component> Components => _components;
    /// <summary>The components as the list itself: the engine walks it with a struct enumerator, allocating nothing.</summary>
    internal List<Component> ComponentList => _components;
    public GameObject? Parent => Transform.Parent?.GameObject;

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and under active parents, and not destroyed.</summary>
    public bool ActiveInHierarchy => !IsDestroyed && !IsTemplate && ChainActive;

    // Whether this object and every parent above it are active, kept until one of them is switched or reparented.
    bool _chainActive, _chainActiveKnown;

    bool ChainActive
    {
        get
        {
            if (!_chainActiveKnown)
            {
                var parent = Transform.Parent;
                _chainActive = _activeSelf && (parent is null || parent.GameObject.ChainActive);
                _chainActiveKnown = true;
            }
            return _chainActive;
        }
    }

    /// <summary>This object's switch or its place changed: it and everything below it look up their parents again.</summary>
    internal void ForgetActiveChain()
    {
        _chainActiveKnown = false;
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++) children[i].GameObject.ForgetActiveChain();
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        bool wasActive = ActiveInHierarchy;
        _activeSelf = value;
        ForgetActiveChain();
        if (!InScene || IsTemplate) return;
        bool isActive = ActiveInHierarchy;
        if (wasActive != isActive) Engine.NotifyActiveChanged(this, isActive);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        AddComponentInstance(component);
        return component;
    }

    internal void AddComponentInstance(Component component)
    {
        component.AttachTo(this);
        _components.Add(component);
        if (InScene && !IsTemplate) Engine.Register(component);
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T match && !_components[i].Destroyed) return match;
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own is not null) return own;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).GameObject.GetComponentInChildren<T>();
            if (found is not null) return found;
        }
        return null;
    }

    public bool CompareTag(string tag) => Tag == tag;

    public override string ToString() => Name;
}
