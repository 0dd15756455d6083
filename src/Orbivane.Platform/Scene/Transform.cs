using System.Numerics;

namespace Orbivane.Platform;

/// <summary>
/// Position, rotation (degrees about z, positive turns counter-clockwise) and scale of a scene object,
/// relative to its parent. World values are derived through the parent chain.
/// </summary>
public sealed class Transform
{
    readonly List<Transform> _children = new();

    internal Transform(GameObject gameObject) => GameObject = gameObject;

    public GameObject GameObject { get; }
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => _children;
    /// <summary>The children as the list itself, for the engine's walks that must not allocate.</summary>
    internal List<Transform> ChildList => _children;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];

    public Vector3 LocalPosition { get; set; }

    /// <summary>
    /// Drawn between where the last two physics steps left it, so an object moved by physics steps
    /// (50 a second) glides on a 60 Hz or faster display instead of repeating a place every few frames.
    /// Only the picture is smoothed; the game always sees the real position.
    /// </summary>
    public bool Interpolate { get; set; }

    /// <summary>World position before the last physics step (for drawing with <see cref="Interpolate"/>).</summary>
    internal Vector3 PositionBeforeStep { get; set; }
    internal bool HasPositionBeforeStep { get; set; }
    public float LocalRotation { get; set; }
    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => Parent is null ? LocalPosition : Parent.TransformPoint(LocalPosition);
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    /// <summary>World rotation in degrees about z.</summary>
    public float Rotation
    {
        get => Parent is null ? LocalRotation : LocalRotation + Parent.Rotation;
        set => LocalRotation = Parent is null ? value : value - Parent.Rotation;
    }

    /// <summary>World scale, ignoring the skew that rotation under non-uniform scale would give.</summary>
    public Vector3 LossyScale => Parent is null ? LocalScale : LocalScale * Parent.LossyScale;

    /// <summary>The up vector (0, 1) turned by the world rotation.</summary>
    public Vector2 Up
    {
        get
        {
            float r = Rotation * MathF.PI / 180f;
            return new Vector2(-MathF.Sin(r), MathF.Cos(r));
        }
    }

    /// <summary>Turns the object about z by the given degrees, keeping the angle in [-180, 180).</summary>
    public void Rotate(float degrees) => LocalRotation = NormalizeDegrees(LocalRotation + degrees);

    public static float NormalizeDegrees(float degrees)
    {
        if (degrees >= -180f && degrees < 180f) return degrees;
        degrees %= 360f;
        if (degrees >= 180f) degrees -= 360f;
        else if (degrees < -180f) degrees += 360f;
        return degrees;
    }

    public Vector3 TransformPoint(Vector3 p)
    {
        var scaled = p * LocalScale;
        var local = RotateXY(scaled, LocalRotation) + LocalPosition;
        return Parent is null ? local : Parent.TransformPoint(local);
    }

    public Vector3 InverseTransformPoint(Vector3 p)
    {
        var q = Parent is null ? p : Parent.InverseTransformPoint(p);
        q = RotateXY(q - LocalPosition, -LocalRotation);
        return new Vector3(SafeDivide(q.X, LocalScale.X), SafeDivide(q.Y, LocalScale.Y), SafeDivide(q.Z, LocalScale.Z));
    }

    /// <summary>Moves this transform under a new parent (or to the root), keeping its world position and rotation.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{GameObject.Name}' cannot be parented under its own child");
        var worldPos = Position;
        var worldRot = Rotation;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        if (worldPositionStays)
        {
            Position = worldPos;
            Rotation = worldRot;
        }
    }

    internal void DetachFromParent()
    {
        Parent?._children.Remove(this);
        Parent = null;
    }

    static float SafeDivide(float a, float b) => b == 0f ? 0f : a / b;

    static Vector3 RotateXY(Vector3 v, float degrees)
    {
        if (degrees == 0f) return v;
        float r = degrees * MathF.PI / 180f;
        float c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector3(v.X * c - v.Y * s, v.X * s + v.Y * c, v.Z);
    }
}
