using System.Numerics;

namespace Orbivane.Platform;

/// <summary>
/// A UI rectangle anchored in its parent's rectangle (the screen for a canvas). Anchors are fractions
/// of the parent; offsets are canvas pixels from the anchored corners.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin = Vector2.Zero;
    public Vector2 AnchorMax = Vector2.One;
    public Vector2 OffsetMin = Vector2.Zero;
    public Vector2 OffsetMax = Vector2.Zero;
    /// <summary>A press inside this rectangle is taken by the UI (an open menu panel), even off its controls.</summary>
    public bool BlocksPointer;
    /// <summary>
    /// A panel that owns the keys while it is the topmost one open (a blocking panel always does): Tab and
    /// the arrows move the focus among its own controls, Escape runs <see cref="OnEscape"/>, and a tap key
    /// with nothing focused presses <see cref="DefaultButton"/>.
    /// </summary>
    public bool TakesKeys;
    /// <summary>What Escape does while this panel is the topmost one that takes keys (closing it, as a rule).</summary>
    public Action? OnEscape;
    /// <summary>The button a tap key presses on this panel while no control has the focus.</summary>
    public Button? DefaultButton;

    /// <summary>A colour laid over the whole canvas right before this rectangle is drawn: the dim layer a modal panel sits on.</summary>
    public Color? Backdrop;

    /// <summary>Whether this rectangle is a panel that owns the keys while it is open.</summary>
    public bool IsKeyScope => BlocksPointer || TakesKeys;

    /// <summary>Places a rectangle of the given size with its centre at an anchor point plus an offset.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 centerOffset, Vector2 size)
    {
        AnchorMin = AnchorMax = anchor;
        OffsetMin = centerOffset - size / 2f;
        OffsetMax = centerOffset + size / 2f;
        return this;
    }

    /// <summary>Stretches over the parent with the given insets (left, bottom, right, top).</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        OffsetMin = new Vector2(left, bottom);
        OffsetMax = new Vector2(-right, -top);
        return this;
    }

    /// <summary>
    /// How much this rectangle's descendants are scaled: their offsets and font sizes are multiplied by
    /// it (and by their other ancestors' scales). A safe area smaller than the canvas scales its screen
    /// down as a whole, so what is centred moves and shrinks with what is anchored to the edges.
    /// </summary>
    public float ContentScale = 1f;

    /// <summary>The scale of this rectangle's own offsets: the product of its ancestors' content scales.</summary>
    public float OffsetScale
    {
        get
        {
            float s = 1f;
            for (var t = GameObject.Transform.Parent; t is not null; t = t.Parent)
                if (t.GameObject.GetComponent<RectTransform>() is { } r) s *= r.ContentScale;
            return s;
        }
    }

    /// <summary>The scale of what this rectangle draws (its text's size): its offsets' scale times its own.</summary>
    public float DrawScale => OffsetScale * ContentScale;

    public Rect ParentRect
    {
        get
        {
            var parent = GameObject.Parent?.GetComponent<RectTransform>();
            return parent?.WorldRect ?? Engine.Screen.Full;
        }
    }

    /// <summary>The rectangle on the canvas.</summary>
    public Rect WorldRect
    {
        get
        {
            var p = ParentRect;
            float s = OffsetScale;
            float x0 = p.X + p.Width * AnchorMin.X + OffsetMin.X * s;
            float y0 = p.Y + p.Height * AnchorMin.Y + OffsetMin.Y * s;
            float x1 = p.X + p.Width * AnchorMax.X + OffsetMax.X * s;
            float y1 = p.Y + p.Height * AnchorMax.Y + OffsetMax.Y * s;
            return new Rect(x0, y0, x1 - x0, y1 - y0);
        }
    }
}
