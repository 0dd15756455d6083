using System.Numerics;

namespace Orbivane.Platform;

/// <summary>
/// Makes the copies and bodies a scene's plans say it may hold at once (<see cref="CopiesAtOnce"/>) before
/// its first frame, as removed copies in the pool and kept bodies out of the world, so that a climb takes
/// them instead of making new ones in flight; and gives the scene's lists room for all of them at once.
/// What the pools already hold from earlier scenes counts.
/// </summary>
internal static class SpareCopies
{
    /// <summary>What copies bring into a scene: objects, and the components the engine lists.</summary>
    internal sealed class Parts
    {
        public int Objects, Behaviours, Colliders, Renderers, Particles;

        public void Add(GameObject template, int copies)
        {
            Objects += copies;
            foreach (var c in template.ComponentList)
            {
                if (c.Destroyed) continue;
                if (c is Behaviour) Behaviours += copies;
                else if (c is Collider2D) Colliders += copies;
                else if (c is SpriteRenderer) Renderers += copies;
                else if (c is ParticleSystem) Particles += copies;
            }
            foreach (var child in template.Transform.ChildList) Add(child.GameObject, copies);
        }
    }

    public static (int Copies, int Bodies) MakeReady(IReadOnlyList<CopiesAtOnce> plans, TemplateCopier copier, CopyPool pool, Physics2D physics, Parts room)
    {
        int copiesMade = 0, bodiesMade = 0;
        bool bodiesToo = physics.BodyCount == 0;
        foreach (var plan in plans)
        {
            var (copiesWanted, bodiesWanted, childrenWanted) = Wanted(plan);
            foreach (var (shape, (template, count)) in copiesWanted)
            {
                int want = count * plan.SetsAtOnce;
                room.Add(template, want);
                for (int n = pool.FreeOf(shape); n < want; n++, copiesMade++)
                    pool.AddSpare(copier.MakeSpare(template, shape));
            }
            foreach (var (shape, children) in childrenWanted) pool.MakeRoomForChildren(shape, children);
            // A body made and taken out again moves the broad phase's free places, so bodies are made only
            // into a world with nothing in it, which then starts over as new.
            if (!bodiesToo) continue;
            foreach (var (shape, (collider, scale, count)) in bodiesWanted)
                for (int n = physics.KeptBodies.CountOf(shape); n < count * plan.SetsAtOnce; n++, bodiesMade++)
                    physics.MakeKeptBody(collider, scale, shape);
        }
        if (bodiesMade > 0) physics.StartOverIfEmpty();
        return (copiesMade, bodiesMade);
    }

    /// <summary>For each shape of copy and of body, the most of it any one set of the plan holds.</summary>
    static (Dictionary<int, (GameObject Template, int Count)>, Dictionary<BodyShape, (Collider2D Collider, Vector3 Scale, int Count)>, Dictionary<int, int> Children) Wanted(CopiesAtOnce plan)
    {
        var childrenWanted = new Dictionary<int, int>();
        var copiesWanted = new Dictionary<int, (GameObject Template, int Count)>();
        var bodiesWanted = new Dictionary<BodyShape, (Collider2D Collider, Vector3 Scale, int Count)>();
        var copiesInSet = new Dictionary<int, (GameObject Template, int Count)>();
        var bodiesInSet = new Dictionary<BodyShape, (Collider2D Collider, Vector3 Scale, int Count)>();
        var colliders = new List<Collider2D>();
        foreach (var set in plan.Sets)
        {
            copiesInSet.Clear();
            bodiesInSet.Clear();
            int children = 0;
            foreach (var (template, copies) in set.Copies)
            {
                if (template != set.Parent) children += copies;
                if (copies == 0) continue;
                PrepareTypes(template);
                int shape = CopyPool.ShapeOf(template);
                copiesInSet[shape] = (template, copies + (copiesInSet.TryGetValue(shape, out var c) ? c.Count : 0));
                colliders.Clear();
                GatherOwnBodyColliders(template, colliders);
                foreach (var collider in colliders)
                {
                    // As a copy stands under a parent of unit scale (a group's root, or none).
                    var scale = collider.Transform.LossyScale;
                    var bodyShape = collider.ShapeAt(scale, collider.Offset);
                    bodiesInSet[bodyShape] = (collider, scale, copies + (bodiesInSet.TryGetValue(bodyShape, out var b) ? b.Count : 0));
                }
            }
            if (set.Parent is { } parent)
            {
                int shape = CopyPool.ShapeOf(parent);
                childrenWanted[shape] = Math.Max(children, childrenWanted.TryGetValue(shape, out int most) ? most : 0);
            }
            foreach (var (shape, inSet) in copiesInSet)
                if (!copiesWanted.TryGetValue(shape, out var most) || most.Count < inSet.Count) copiesWanted[shape] = inSet;
            foreach (var (shape, inSet) in bodiesInSet)
                if (!bodiesWanted.TryGetValue(shape, out var most) || most.Count < inSet.Count) bodiesWanted[shape] = inSet;
        }
        return (copiesWanted, bodiesWanted, childrenWanted);
    }

    /// <summary>What reusing a copy needs of each component type, made once per type for the process, made now.</summary>
    static void PrepareTypes(GameObject template)
    {
        foreach (var c in template.ComponentList)
        {
            if (c.Destroyed) continue;
            ComponentFields.Prepare(c.GetType());
            ComponentReferences.Prepare(c.GetType());
            if (c is Behaviour) Behaviour.PrepareOverrides(c.GetType());
        }
        foreach (var child in template.Transform.ChildList) PrepareTypes(child.GameObject);
    }

    /// <summary>The colliders of a template's parts that get a body of their own (no rigid body on their object).</summary>
    static void GatherOwnBodyColliders(GameObject obj, List<Collider2D> into)
    {
        bool hasRigidbody = obj.GetComponent<Rigidbody2D>() is not null;
        foreach (var c in obj.ComponentList)
            if (!c.Destroyed && c is Collider2D collider && !hasRigidbody) into.Add(collider);
        foreach (var child in obj.Transform.ChildList) GatherOwnBodyColliders(child.GameObject, into);
    }
}
