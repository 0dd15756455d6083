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

    Vector3 _localPosition;
    float _localRotation;
    Vector3 _localScale = Vector3.One;
    // The cosine and sine of the local rotation, for every point carried through this transform: made at
    // the first such point after the rotation changed, so an object turned every frame that nothing is
    // carried through (an obstacle with no children) never pays for them.
    float _cos = 1f, _sin;
    bool _turnKnown = true;
    // The world pose, worked out on first use after a change here or above and kept until the next one.
    Vector3 _worldPosition;
    float _worldRotation;
    Vector3 _lossyScale;
    bool _positionKnown, _rotationKnown, _scaleKnown;

    /// <summary>
    /// Counts the changes of the world pose (of this transform or any parent above it), so a follower such as
    /// a collider can tell in one compare whether it has anything to catch up with.
    /// </summary>
    internal int PoseVersion { get; private set; }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            if (SameBits(_localPosition, value)) return;
            _localPosition = value;
            PoseChanged();
        }
    }

    /// <summary>
    /// Drawn between where the last two physics steps left it, so an object moved by physics steps
    /// (50 a second) glides on a 60 Hz or faster display instead of repeating a place every few frames.
    /// Only the picture is smoothed; the game always sees the real position.
    /// </summary>
    public bool Interpolate
    {
        get => _interpolate;
        set
        {
            _interpolate = value;
            if (value && !InInterpolatedList && GameObject.InScene && !GameObject.IsTemplate) GameObject.Engine.NoteInterpolated(this);
        }
    }
    bool _interpolate;

    /// <summary>On the scene's list of interpolated transforms, whose places are remembered before each physics step.</summary>
    internal bool InInterpolatedList { get; set; }

    /// <summary>World position before the last physics step (for drawing with <see cref="Interpolate"/>).</summary>
    internal Vector3 PositionBeforeStep { get; set; }
    internal bool HasPositionBeforeStep { get; set; }

    public float LocalRotation
    {
        get => _localRotation;
        set
        {
            if (BitConverter.SingleToInt32Bits(_localRotation) == BitConverter.SingleToInt32Bits(value)) return;
            _localRotation = value;
            _turnKnown = false;
            PoseChanged();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (SameBits(_localScale, value)) return;
            _localScale = value;
            PoseChanged();
        }
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get
        {
            if (Parent is null) return _localPosition;
            if (!_positionKnown)
            {
                _worldPosition = Parent.TransformPoint(_localPosition);
                _positionKnown = true;
            }
            return _worldPosition;
        }
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    /// <summary>World rotation in degrees about z.</summary>
    public float Rotation
    {
        get
        {
            if (Parent is null) return _localRotation;
            if (!_rotationKnown)
            {
                _worldRotation = _localRotation + Parent.Rotation;
                _rotationKnown = true;
            }
            return _worldRotation;
        }
        set => LocalRotation = Parent is null ? value : value - Parent.Rotation;
    }

    /// <summary>World scale, ignoring the skew that rotation under non-uniform scale would give.</summary>
    public Vector3 LossyScale
    {
        get
        {
            if (Parent is null) return _localScale;
            if (!_scaleKnown)
            {
                _lossyScale = _localScale * Parent.LossyScale;
                _scaleKnown = true;
            }
            return _lossyScale;
        }
    }

    /// <summary>This pose and every pose below it are to be worked out again.</summary>
    void PoseChanged()
    {
        _positionKnown = _rotationKnown = _scaleKnown = false;
        PoseVersion++;
        for (int i = 0; i < _children.Count; i++) _children[i].PoseChanged();
    }

    /// <summary>
    /// Works out the cosine and sine of the local rotation if it changed since they were last made; asked
    /// only for a turned transform (an unturned one carries points without them).
    /// </summary>
    void KnowTurn()
    {
        if (_turnKnown) return;
        float r = _localRotation * MathF.PI / 180f;
        _cos = MathF.Cos(r);
        _sin = MathF.Sin(r);
        _turnKnown = true;
    }

    static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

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
        var t = this;
        while (true)
        {
            var v = p * t._localScale;
            if (t._localRotation != 0f)
            {
                t.KnowTurn();
                v = new Vector3(v.X * t._cos - v.Y * t._sin, v.X * t._sin + v.Y * t._cos, v.Z);
            }
            p = v + t._localPosition;
            if (t.Parent is null) return p;
            t = t.Parent;
        }
    }

    public Vector3 InverseTransformPoint(Vector3 p)
    {
        var q = Parent is null ? p : Parent.InverseTransformPoint(p);
        q -= _localPosition;
        // Turned back by the local rotation: its cached cosine and sine, the sine negated (the same bits
        // as the cosine and sine of the negated angle).
        if (_localRotation != 0f)
        {
            KnowTurn();
            q = new Vector3(q.X * _cos - q.Y * -_sin, q.X * -_sin + q.Y * _cos, q.Z);
        }
        // A division by exactly 1 gives back the same bits, so the unscaled transforms (nearly all) skip it.
        if (_localScale == Vector3.One) return q;
        return new Vector3(SafeDivide(q.X, _localScale.X), SafeDivide(q.Y, _localScale.Y), SafeDivide(q.Z, _localScale.Z));
    }

    /// <summary>Moves this transform under a new parent (or to the root), keeping its world position and rotation.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{GameObject.Name}' cannot be parented under its own child");
        var worldPos = Position;
        var worldRot = Rotation;
        Parent?._children.RemoveSame(this);
        Parent = parent;
        parent?._children.Add(this);
        PoseChanged();
        GameObject.ForgetActiveChain();
        if (worldPositionStays)
        {
            Position = worldPos;
            Rotation = worldRot;
        }
    }

    /// <summary>
    /// A removed transform (taken from its parent, its children taken away) made what a new one is: at the origin, unturned, at
    /// scale 1, not interpolated. Its pose version keeps counting up, so nothing that followed it can
    /// take the new pose for one it has seen.
    /// </summary>
    internal void ResetForReuse()
    {
        _localPosition = default;
        _localRotation = 0f;
        _localScale = Vector3.One;
        _cos = 1f;
        _sin = 0f;
        _turnKnown = true;
        _worldPosition = default;
        _worldRotation = 0f;
        _lossyScale = default;
        _interpolate = false;
        InInterpolatedList = false;
        PositionBeforeStep = default;
        HasPositionBeforeStep = false;
        PoseChanged();
    }

    /// <summary>Room for this many children without the list growing.</summary>
    internal void MakeRoomForChildren(int children) => _children.EnsureCapacity(children);

    internal void DetachFromParent()
    {
        Parent?._children.RemoveSame(this);
        Parent = null;
        PoseChanged();
        GameObject.ForgetActiveChain();
    }

    static float SafeDivide(float a, float b) => b == 0f ? 0f : a / b;
}
