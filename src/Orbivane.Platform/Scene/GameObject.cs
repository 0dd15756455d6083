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
