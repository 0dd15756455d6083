using System.Reflection;
using System.Reflection.Emit;

namespace Orbivane.Platform;

/// <summary>
/// The objects of one copy of a template (the copy's root and its parts, in the order the copier made
/// them), kept after the copy is removed so that a later copy of a template of the same shape can be
/// the same objects again instead of new ones.
/// </summary>
internal sealed class CopyUnit
{
    public CopyUnit(int shape) => Shape = shape;

    /// <summary>The shape of the templates this copy can stand for (see <see cref="CopyPool.ShapeOf"/>).</summary>
    public int Shape { get; }
    /// <summary>Root first, then the parts depth first, as the copier makes them.</summary>
    public List<GameObject> Objects { get; } = new();
    /// <summary>How many components each object had when it was made.</summary>
    public List<int> ComponentCounts { get; } = new();
    /// <summary>Set when a part went on its own, was moved away or got another component: this copy is not kept.</summary>
    public bool Broken { get; set; }
    /// <summary>The root is being removed with its parts.</summary>
    public bool Releasing { get; set; }

    public GameObject Root => Objects[0];

    /// <summary>
    /// Whether the parts still hang under the root as they were made, each with the components it was
    /// made with. Other objects put under the parts since (a group's contents) do not count.
    /// </summary>
    public bool IsIntact()
    {
        if (Broken) return false;
        int next = 0;
        return Walk(Root, ref next) && next == Objects.Count;
    }

    bool Walk(GameObject obj, ref int next)
    {
        if (next >= Objects.Count || Objects[next] != obj) return false;
        if (obj.Persistent || obj.ComponentList.Count != ComponentCounts[next]) return false;
        next++;
        var children = obj.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (child.Unit != this) continue;
            if (!Walk(child, ref next)) return false;
        }
        return true;
    }
}

/// <summary>
/// Removed copies of templates that asked for it (<see cref="GameObject.ReuseCopies"/>), by the shape of
/// their template: the component types of each part and how the parts hang together. A copy taken from
/// here is set back to exactly what a new copy of the template would be: every field of every component
/// copied from the template as a new copy gets it, the same engine state, the same order of parts.
/// </summary>
internal sealed class CopyPool
{
    // Room for every shape and every copy a field has held at once from the start, and for as many copies
    // of one shape as a climb holds at once, so that a removal in flight grows nothing (the first copy of a
    // shape makes its shape's stack: see MadeFor).
    const int ShapesRoom = 128, ReleasedRoom = 64, ShapeRoom = 16;
    readonly Dictionary<int, Stack<CopyUnit>> _free = new(ShapesRoom);

    /// <summary>Removed copies waiting for the end of the frame's removals before they can be used again.</summary>
    readonly List<CopyUnit> _released = new(ReleasedRoom);

    public int FreeCount
    {
        get
        {
            int n = 0;
            foreach (var stack in _free.Values) n += stack.Count;
            return n;
        }
    }

    /// <summary>The free copies of this shape.</summary>
    public int FreeOf(int shape) => _free.TryGetValue(shape, out var stack) ? stack.Count : 0;

    public void Release(CopyUnit unit) => _released.Add(unit);

    /// <summary>The free copies of this shape get room for this many children under their root.</summary>
    public void MakeRoomForChildren(int shape, int children)
    {
        if (!_free.TryGetValue(shape, out var stack)) return;
        foreach (var unit in stack) unit.Root.Transform.MakeRoomForChildren(children);
    }

    /// <summary>A copy made ahead of need, as a removed one is kept (see <see cref="TemplateCopier.MakeSpare"/>).</summary>
    public void AddSpare(CopyUnit unit) => StackFor(unit.Shape).Push(unit);

    /// <summary>
    /// A new copy of this shape was just made: its stack is made now if it has none, in the frame that makes
    /// the copy anyway, rather than at the copy's removal.
    /// </summary>
    public void MadeFor(int shape) => StackFor(shape);

    Stack<CopyUnit> StackFor(int shape)
    {
        if (!_free.TryGetValue(shape, out var stack)) _free[shape] = stack = new Stack<CopyUnit>(ShapeRoom);
        return stack;
    }

    /// <summary>
    /// A scene load: the kept copies stay for the next scene's templates of their shapes, but let go of
    /// everything the old scene's parts pointed at (a copy taken again gets every field from its new
    /// template), so a load keeps nothing of the old scene alive.
    /// </summary>
    public void ForgetScene()
    {
        _released.Clear();
        foreach (var free in _free.Values)
            foreach (var unit in free)
                foreach (var obj in unit.Objects)
                    foreach (var c in obj.ComponentList) c.ForgetScene();
    }

    public bool HasReleased => _released.Count > 0;

    /// <summary>The removed copies of this frame become free, once nothing in the scene refers to them any more.</summary>
    public void FreeReleased(CoroutineScheduler coroutines)
    {
        for (int u = 0; u < _released.Count; u++)
        {
            var unit = _released[u];
            unit.Releasing = false;
            foreach (var obj in unit.Objects)
                foreach (var c in obj.ComponentList)
                    if (c is Behaviour b) coroutines.StopAll(b);
            StackFor(unit.Shape).Push(unit);
        }
        _released.Clear();
    }

    /// <summary>A free copy that can stand for this template, or null.</summary>
    public CopyUnit? Take(GameObject template, int shape)
    {
        if (!_free.TryGetValue(shape, out var stack)) return null;
        while (stack.Count > 0)
        {
            var unit = stack.Pop();
            int next = 0;
            if (SameShape(template, unit, ref next) && next == unit.Objects.Count) return unit;
            // A shape number shared by two different shapes: this copy is dropped.
        }
        return null;
    }

    static bool SameShape(GameObject template, CopyUnit unit, ref int next)
    {
        if (next >= unit.Objects.Count) return false;
        var obj = unit.Objects[next++];
        if (!obj.IsDestroyed || obj.Transform.Parent is not null || obj.Transform.ChildCount > 0) return false;
        var want = template.ComponentList;
        var have = obj.ComponentList;
        int k = 0;
        for (int i = 0; i < want.Count; i++)
        {
            if (want[i].Destroyed) continue;
            if (k >= have.Count || have[k].GetType() != want[i].GetType()) return false;
            k++;
        }
        if (k != have.Count) return false;
        var children = template.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
            if (!SameShape(children[i].GameObject, unit, ref next)) return false;
        return true;
    }

    /// <summary>A number for the shape of a template: its parts' component types and how they hang together.</summary>
    public static int ShapeOf(GameObject template)
    {
        var hash = new HashCode();
        AddShape(template, ref hash);
        return hash.ToHashCode();
    }

    static void AddShape(GameObject obj, ref HashCode hash)
    {
        foreach (var c in obj.ComponentList)
            if (!c.Destroyed) hash.Add(c.GetType().TypeHandle.Value);
        hash.Add(obj.Transform.ChildCount);
        foreach (var child in obj.Transform.ChildList) AddShape(child.GameObject, ref hash);
    }
}

/// <summary>
/// Copies every field of a component into another of the same type, the way a memberwise clone fills a
/// new one, except the object it is attached to. Made once per component type for the whole process.
/// </summary>
internal static class ComponentFields
{
    static readonly PerType<Action<Component, Component>> CopiersByType = new(MakeCopier);
    static readonly PerType<Component> BlanksByType = new(static type => (Component)System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(type));

    /// <summary>
    /// Makes this type's copier and blank now (they are made once per type, at the first use otherwise), so
    /// that the first reuse of a copy with a component of this type makes nothing.
    /// </summary>
    public static void Prepare(Type type)
    {
        BlanksByType.For(type);
        CopiersByType.For(type);
    }

    /// <summary>Every field but the owner set to its default, as in a component never made by a constructor.</summary>
    public static void Clear(Component component) => Copy(BlanksByType.For(component.GetType()), component);

    public static void Copy(Component from, Component to) => CopiersByType.For(from.GetType())(from, to);

    static Action<Component, Component> MakeCopier(Type type)
    {
        var method = new DynamicMethod("CopyFields_" + type.Name, null, new[] { typeof(Component), typeof(Component) }, typeof(Component).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (t == typeof(Component) && f.Name == "_gameObject") continue;
                il.Emit(OpCodes.Ldarg_1);
                il.Emit(OpCodes.Castclass, type);
                il.Emit(OpCodes.Ldarg_0);
                il.Emit(OpCodes.Castclass, type);
                il.Emit(OpCodes.Ldfld, f);
                il.Emit(OpCodes.Stfld, f);
            }
        }
        il.Emit(OpCodes.Ret);
        return (Action<Component, Component>)method.CreateDelegate(typeof(Action<Component, Component>));
    }
}
