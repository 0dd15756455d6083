namespace Orbivane.Platform;

/// <summary>
/// The most copies of reusing templates (<see cref="GameObject.ReuseCopies"/>) a scene can hold at once,
/// for the engine to make before the scene's first frame (<see cref="Engine.MakeCopiesReady"/>): one of
/// several sets of copies (a field's group holds one of its lists, say), held up to
/// <see cref="SetsAtOnce"/> times. For each shape of copy, and of body their colliders make, the engine
/// keeps ready the most any one set holds of it, times the sets held at once.
/// </summary>
public sealed class CopiesAtOnce
{
    internal sealed class Set
    {
        public GameObject? Parent;
        public List<(GameObject Template, int Copies)> Copies { get; } = new();
    }

    readonly List<Set> _sets = new();

    public CopiesAtOnce(int setsAtOnce)
    {
        if (setsAtOnce < 1) throw new ArgumentOutOfRangeException(nameof(setsAtOnce), setsAtOnce, "a scene holds at least one set at once");
        SetsAtOnce = setsAtOnce;
    }

    public int SetsAtOnce { get; }

    internal IReadOnlyList<Set> Sets => _sets;

    /// <summary>
    /// Starts another set: what is added after it is one thing the scene may hold instead of the other sets.
    /// With a parent, the set is one copy of it with the set's other copies under it (a group and its
    /// contents): its copies get room for that many children.
    /// </summary>
    public CopiesAtOnce NewSet(GameObject? parent = null)
    {
        var set = new Set { Parent = parent };
        _sets.Add(set);
        if (parent is not null) Add(parent, 1);
        return this;
    }

    /// <summary>This many copies of a reusing template in the current set (the first set, if none was started).</summary>
    public CopiesAtOnce Add(GameObject template, int copies)
    {
        if (!template.IsTemplate || !template.ReuseCopies)
            throw new ArgumentException($"\"{template.Name}\" is not a template whose copies are reused", nameof(template));
        if (copies < 0) throw new ArgumentOutOfRangeException(nameof(copies), copies, "a count of copies");
        if (_sets.Count == 0) NewSet();
        _sets[^1].Copies.Add((template, copies));
        return this;
    }
}
