using System.Numerics;

namespace Orbivane.Platform;

/// <summary>
/// The canvases of the scene, in drawing order, and the hit test of pointer presses in canvas units.
/// The topmost active interactable control under the press gets the click; an open blocking panel
/// takes the press without a click.
/// </summary>
public sealed class UiSystem
{
    readonly List<Canvas> _canvases = new();
    readonly List<RectTransform> _drawOrder = new(256);
    Slider? _dragged;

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

    /// <summary>Handles a press; true when the UI took it (a control was clicked, or a blocking panel is under it).</summary>
    internal bool PressAt(Vector2 point)
    {
        var order = CollectDrawOrder();
        for (int i = order.Count - 1; i >= 0; i--)
        {
            var rect = order[i];
            if (!rect.WorldRect.Contains(point)) continue;
            var obj = rect.GameObject;
            if (obj.GetComponent<Button>() is { Interactable: true } button)
            {
                button.Click();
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
        return false;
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
