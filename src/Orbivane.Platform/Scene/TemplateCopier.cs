using System.Numerics;

namespace Orbivane.Platform;

/// <summary>
/// Copies a template (or a live object) with its children and components into the scene. References
/// between the parts of the original point at the matching parts of the copy.
/// </summary>
internal sealed class TemplateCopier
{
    readonly Engine _engine;
    readonly SceneObjects _scene;
    readonly Stack<Dictionary<object, object>> _copyMaps = new();

    public TemplateCopier(Engine engine, SceneObjects scene)
    {
        _engine = engine;
        _scene = scene;
    }

    // The map from template parts to their copies is only needed until the references are remapped, so one
    // is kept and cleared for the next copy (an Awake that copies again gets its own).
    Dictionary<object, object> TakeMap() =>
        _copyMaps.Count > 0 ? _copyMaps.Pop() : new Dictionary<object, object>(ReferenceEqualityComparer.Instance);

    void GiveBack(Dictionary<object, object> map)
    {
        map.Clear();
        _copyMaps.Push(map);
    }

    public GameObject Instantiate(GameObject original, Vector3 position, float rotation, Transform? parent)
    {
        var map = TakeMap();
        GameObject copy;
        if (original.IsTemplate && original.ReuseCopies)
        {
            int shape = CopyPool.ShapeOf(original);
            if (_scene.Pool.Take(original, shape) is { } unit)
            {
                int next = 0;
                copy = ReuseHierarchy(original, unit, ref next, map);
            }
            else
            {
                unit = new CopyUnit(shape);
                copy = CloneHierarchy(original, map, unit);
                _scene.Pool.MadeFor(shape);
            }
        }
        else copy = CloneHierarchy(original, map, null);
        foreach (var pair in map)
            if (pair.Value is Component component) ComponentReferences.Remap(component, map);
        GiveBack(map);
        if (parent is not null) copy.Transform.SetParent(parent, worldPositionStays: false);
        copy.Transform.Position = position;
        copy.Transform.Rotation = rotation;
        _scene.EnterSceneRecursive(copy);
        _scene.FlushAwake();
        return copy;
    }

    /// <summary>
    /// A copy of a reusing template made ahead of need and never entered into the scene, left as a removal
    /// leaves a kept copy: every part on its own, every component removed, for the pool.
    /// </summary>
    internal CopyUnit MakeSpare(GameObject template, int shape)
    {
        var map = TakeMap();
        var unit = new CopyUnit(shape);
        CloneHierarchy(template, map, unit);
        GiveBack(map);
        for (int i = unit.Objects.Count - 1; i >= 0; i--)
        {
            var obj = unit.Objects[i];
            foreach (var c in obj.ComponentList)
            {
                c.OnMadeSpare();
                c.Destroyed = true;
            }
            obj.IsDestroyed = true;
            obj.Transform.DetachFromParent();
        }
        return unit;
    }

    GameObject CloneHierarchy(GameObject source, Dictionary<object, object> map, CopyUnit? unit)
    {
        var copy = new GameObject(_engine, source.Name, isTemplate: false) { Tag = source.Tag };
        if (unit is not null)
        {
            copy.Unit = unit;
            unit.Objects.Add(copy);
            unit.ComponentCounts.Add(0);
        }
        int index = unit is null ? -1 : unit.Objects.Count - 1;
        TakeState(copy, source, map);
        foreach (var component in source.ComponentList)
        {
            if (component.Destroyed) continue;
            var c = component.CloneShallow();
            map[component] = c;
            copy.AddComponentInstance(c);
        }
        if (unit is not null) unit.ComponentCounts[index] = copy.ComponentList.Count;
        foreach (var child in source.Transform.ChildList)
        {
            var childCopy = CloneHierarchy(child.GameObject, map, unit);
            childCopy.Transform.SetParent(copy.Transform, worldPositionStays: false);
        }
        return copy;
    }

    /// <summary>What a copy takes of its source object itself (its components aside), noted in the copy map.</summary>
    static void TakeState(GameObject copy, GameObject source, Dictionary<object, object> map)
    {
        if (!source.ActiveSelf) copy.SetActive(false);
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        copy.Transform.Interpolate = source.Transform.Interpolate;
        map[source] = copy;
        map[source.Transform] = copy.Transform;
    }

    /// <summary>
    /// The same steps as <see cref="CloneHierarchy"/>, on the objects of a removed copy of the same shape
    /// instead of new ones: each ends as the new copy would be.
    /// </summary>
    GameObject ReuseHierarchy(GameObject source, CopyUnit unit, ref int next, Dictionary<object, object> map)
    {
        var copy = unit.Objects[next++];
        copy.ResetForReuse(source);
        TakeState(copy, source, map);
        var parts = copy.ComponentList;
        int k = 0;
        foreach (var component in source.ComponentList)
        {
            if (component.Destroyed) continue;
            var c = parts[k++];
            c.ResetFrom(component);
            map[component] = c;
        }
        foreach (var child in source.Transform.ChildList)
        {
            var childCopy = ReuseHierarchy(child.GameObject, unit, ref next, map);
            childCopy.Transform.SetParent(copy.Transform, worldPositionStays: false);
        }
        return copy;
    }
}
