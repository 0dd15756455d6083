using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;

namespace Orbivane.Platform;

/// <summary>What a collider's body of its own and its one fixture were made from: a body kept for one key fits any collider of it.</summary>
internal readonly struct BodyShape : IEquatable<BodyShape>
{
    public BodyShape(Type kind, Vector3 scale, Vector2 offset, float a, float b, Vector2[]? points)
    {
        Kind = kind;
        Scale = scale;
        Offset = offset;
        A = a;
        B = b;
        Points = points;
    }

    public Type Kind { get; }
    public Vector3 Scale { get; }
    public Vector2 Offset { get; }
    public float A { get; }
    public float B { get; }
    /// <summary>A polygon's points, compared by value (each copy of a template may have its own array of the same points).</summary>
    public Vector2[]? Points { get; }

    public bool Equals(BodyShape other)
    {
        if (Kind != other.Kind || Scale != other.Scale || Offset != other.Offset || A != other.A || B != other.B) return false;
        if (ReferenceEquals(Points, other.Points)) return true;
        if (Points is null || other.Points is null || Points.Length != other.Points.Length) return false;
        for (int i = 0; i < Points.Length; i++)
            if (Points[i] != other.Points[i]) return false;
        return true;
    }

    public override bool Equals(object? obj) => obj is BodyShape other && Equals(other);

    public override int GetHashCode()
    {
        var hash = new HashCode();
        hash.Add(Kind);
        hash.Add(Scale);
        hash.Add(Offset);
        hash.Add(A);
        hash.Add(B);
        if (Points is not null)
            foreach (var p in Points) hash.Add(p);
        return hash.ToHashCode();
    }
}

/// <summary>
/// Bodies of colliders that went with a removed copy of a reusing template, out of the world with their
/// fixture, by the shape they were made for. A later collider of the same shape puts one back into the
/// world the way a new one enters it, instead of making a new one, in the same scene or a later one (a
/// kept body holds nothing of its scene, and enters the next scene's world as a new body would).
/// </summary>
internal sealed class KeptBodies
{
    /// <param name="Categories">The filter the fixture had when it was new, before its collider set its own.</param>
    internal readonly record struct Kept(Body Body, Fixture Fixture, Category Categories, Category CollidesWith);

    // Room for every shape the field's copies have from the start, and for as many bodies of one shape as a
    // climb holds at once; a shape's stack is made with its first body (see MadeFor), so that a removal in
    // flight grows nothing.
    const int ShapeRoom = 16;
    readonly Dictionary<BodyShape, Stack<Kept>> _kept = new(128);

    public int Count
    {
        get
        {
            int n = 0;
            foreach (var stack in _kept.Values) n += stack.Count;
            return n;
        }
    }

    /// <summary>The bodies kept for this shape.</summary>
    public int CountOf(BodyShape shape) => _kept.TryGetValue(shape, out var stack) ? stack.Count : 0;

    public void Keep(BodyShape shape, Kept kept) => StackFor(shape).Push(kept);

    /// <summary>A new body of this shape was just made for a copy: its stack is made now, in the frame that makes the body anyway.</summary>
    public void MadeFor(BodyShape shape) => StackFor(shape);

    Stack<Kept> StackFor(BodyShape shape)
    {
        if (!_kept.TryGetValue(shape, out var stack)) _kept[shape] = stack = new Stack<Kept>(ShapeRoom);
        return stack;
    }

    public bool TryTake(BodyShape shape, out Kept kept)
    {
        kept = default;
        return _kept.TryGetValue(shape, out var stack) && stack.TryPop(out kept);
    }
}
