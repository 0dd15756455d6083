using System.Numerics;

namespace Orbivane.Platform;

/// <summary>
/// The canvases of the scene, in drawing order, and the hit test of pointer presses in canvas units.
/// The topmost active interactable control under the press gets the click; an open blocking panel
/// takes the press without a click. The keys reach the controls of the topmost panel that takes keys
/// (or of every screen when none is open): a focus moved by Tab and the arrows, a tap key that presses
/// the focused control, and Escape that runs the panel's own action. The focus shows only after a
/// key moved it; a pointer press hides it again.
/// </summary>
public sealed class UiSystem
{
    readonly List<Canvas> _canvases = new();
    readonly List<RectTransform> _drawOrder = new(256);
    Slider? _dragged;
    readonly List<RectTransform> _candidates = new(32);
    RectTransform? _focused;
    bool _focusShown;

    /// <summary>The slider the held pointer is dragging, if any.</summary>
    public Slider? Dragged => _dragged;

    public IReadOnlyList<Canvas> Canvases => _canvases;

    internal void AddCanvas(Canvas canvas)
    {
        _canvases.Add(canvas);
        _canvases.Sort(static (a, b) => a.SortingOrder.CompareTo(b.SortingOrder));
    }

    internal void RemoveCanvas(Canvas canvas) => _canvases.Remove(canvas);

    /// <summary>Every active UI rectangle in drawing order (parents before children, later siblings on top).</summary>
    public IReadOnlyList<RectTransform> CollectDrawOrder()
    {
        _drawOrder.Clear();
        foreach (var canvas in _canvases)
            if (canvas.GameObject.ActiveInHierarchy) Collect(canvas.Transform);
        return _drawOrder;
    }

    void Collect(Transform t)
    {
        if (!t.GameObject.ActiveSelf) return;
        var rect = t.GameObject.GetComponent<RectTransform>();
        if (rect is not null) _drawOrder.Add(rect);
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i));
    }

    /// <summary>The control that has the visible focus ring, or null (no key moved it, or a pointer press hid it).</summary>
    public RectTransform? Focused
    {
        get
        {
            if (!_focusShown || _focused is null) return null;
            var obj = _focused.GameObject;
            if (obj.IsDestroyed || !obj.ActiveInHierarchy || !IsPressable(obj)) return null;
            // A panel opened over it since: the ring is not on the topmost screen any more.
            var scope = TopKeyScope();
            return scope is null || IsWithin(_focused.Transform, scope.Transform) ? _focused : null;
        }
    }

    /// <summary>The topmost open panel that takes the keys, or null when none is open.</summary>
    public RectTransform? TopKeyScope()
    {
        var order = CollectDrawOrder();
        for (int i = order.Count - 1; i >= 0; i--)
            if (order[i].IsKeyScope) return order[i];
        return null;
    }

    static bool IsPressable(GameObject obj) =>
        obj.GetComponent<Button>() is { Interactable: true } || obj.GetComponent<Toggle>() is { Interactable: true };

    static bool IsWithin(Transform t, Transform root)
    {
        for (var at = t; at is not null; at = at.Parent)
            if (ReferenceEquals(at, root)) return true;
        return false;
    }

    /// <summary>The controls the keys reach now, in reading order: top row first, left to right.</summary>
    public IReadOnlyList<RectTransform> KeyTargets()
    {
        var scope = TopKeyScope();
        var order = CollectDrawOrder();
        _candidates.Clear();
        for (int i = 0; i < order.Count; i++)
        {
            var rect = order[i];
            if (!IsPressable(rect.GameObject)) continue;
            if (scope is not null && !IsWithin(rect.Transform, scope.Transform)) continue;
            _candidates.Add(rect);
        }
        // Top to bottom; then rows (controls whose middles are within half a control's height of the
        // row's first) left to right. Two plain sorts: a consistent order for any layout.
        _candidates.Sort(static (a, b) => b.WorldRect.Center.Y.CompareTo(a.WorldRect.Center.Y));
        for (int start = 0; start < _candidates.Count;)
        {
            var first = _candidates[start].WorldRect;
            int end = start + 1;
            while (end < _candidates.Count)
            {
                var next = _candidates[end].WorldRect;
                if (first.Center.Y - next.Center.Y > MathF.Min(first.Height, next.Height) / 2f) break;
                end++;
            }
            _candidates.Sort(start, end - start, ByX);
            start = end;
        }
        return _candidates;
    }

    static readonly Comparer<RectTransform> ByX = Comparer<RectTransform>.Create(static (a, b) => a.WorldRect.Center.X.CompareTo(b.WorldRect.Center.X));

    /// <summary>Moves the focus ring to the next (+1) or previous (−1) control the keys reach, wrapping round; the first move shows it.</summary>
    internal void MoveFocus(int step)
    {
        var targets = KeyTargets();
        if (targets.Count == 0)
        {
            _focused = null;
            return;
        }
        int at = Focused is { } f ? IndexOf(targets, f) : -1;
        at = at < 0 ? (step > 0 ? 0 : targets.Count - 1) : ((at + step) % targets.Count + targets.Count) % targets.Count;
        _focused = targets[at];
        _focusShown = true;
    }

    static int IndexOf(IReadOnlyList<RectTransform> list, RectTransform item)
    {
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], item)) return i;
        return -1;
    }

    /// <summary>
    /// A tap key (Space, Enter, gamepad A): presses the focused control, else the default button of the
    /// topmost panel that takes keys; an open blocking panel takes the key without a press. False when
    /// the key is the rocket's tap.
    /// </summary>
    internal bool PressKey()
    {
        if (Focused is { } focused && IndexOf(KeyTargets(), focused) >= 0)
        {
            Click(focused.GameObject);
            return true;
        }
        var scope = TopKeyScope();
        if (scope is null) return false;
        if (scope.DefaultButton is { Interactable: true } button && button.GameObject.ActiveInHierarchy)
        {
            button.Click();
            return true;
        }
        return scope.BlocksPointer;
    }

    /// <summary>Escape: the topmost panel that takes keys does its Escape action; true when a panel took it.</summary>
    internal bool PressEscape()
    {
        var scope = TopKeyScope();
        if (scope is null) return false;
        scope.OnEscape?.Invoke();
        return true;
    }

    static void Click(GameObject obj)
    {
        if (obj.GetComponent<Button>() is { Interactable: true } button) button.Click();
        else if (obj.GetComponent<Toggle>() is { Interactable: true } toggle) toggle.Click();
    }

    /// <summary>Handles a press; true when the UI took it (a control was clicked, or a blocking panel is under it).</summary>
    internal bool PressAt(Vector2 point)
    {
        _focusShown = false; // a pointer user never sees the ring
        var order = CollectDrawOrder();
        bool blocking = false, onCanvas = false;
        for (int i = order.Count - 1; i >= 0; i--)
        {
            var rect = order[i];
            blocking |= rect.BlocksPointer;
            if (!rect.WorldRect.Contains(point)) continue;
            onCanvas = true;
            var obj = rect.GameObject;
            if (obj.GetComponent<Button>() is { } button && (button.Interactable || button.OnPressWhileDisabled is not null))
            {
                if (button.Interactable) button.Click();
                else button.OnPressWhileDisabled!();
                return true;
            }
            if (obj.GetComponent<Toggle>() is { Interactable: true } toggle)
            {
                toggle.Click();
                return true;
            }
            if (obj.GetComponent<Slider>() is { Interactable: true } slider)
            {
                _dragged?.EndDrag();
                _dragged = slider;
                slider.DragTo(point);
                return true;
            }
            if (rect.BlocksPointer) return true;
        }
        // A press beside the canvas (on a wide window's bars) is outside every control: the rocket's
        // tap, unless a blocking panel is open.
        return blocking && !onCanvas;
    }

    /// <summary>
    /// After the frame's presses: a slider being dragged follows the held pointer; once the pointer is
    /// let go (or the slider is hidden) the drag ends.
    /// </summary>
    internal void TrackHeldPointer(bool held, Vector2 point)
    {
        if (_dragged is null) return;
        if (held && !_dragged.GameObject.IsDestroyed && _dragged.GameObject.ActiveInHierarchy)
        {
            _dragged.DragTo(point);
            return;
        }
        var ended = _dragged;
        _dragged = null;
        ended.EndDrag();
    }

    /// <summary>The centre of a control on the canvas, where a test or a script presses it.</summary>
    public static Vector2 CenterOf(GameObject control) =>
        (control.GetComponent<RectTransform>() ?? throw new ArgumentException($"'{control.Name}' has no UI rectangle")).WorldRect.Center;
}
