using System.Numerics;

namespace Orbivane.Platform;

/// <summary>How a press reached the game.</summary>
public enum PressSource { Pointer, Key, Script }

/// <summary>One press of the primary pointer (left mouse, touch), a tap key, or a scripted tap.</summary>
public readonly record struct Press(PressSource Source, Vector2 CanvasPoint);

/// <summary>
/// The primary pointer, once per frame. A press on an interactable control or an open blocking panel
/// is a UI press, and so is a tap key that the UI takes (a focused control, a panel's default button,
/// an open blocking panel); every other press, and every scripted tap, is a rocket tap.
/// </summary>
public sealed class PointerInput
{
    readonly List<Press> _queued = new();
    readonly List<Press> _thisFrame = new();

    /// <summary>Any press this frame, UI presses included (the sound player's jump clip plays on these).</summary>
    public bool PressedThisFrame { get; private set; }

    /// <summary>A press this frame that is not a UI press: the rocket's tap.</summary>
    public bool TapThisFrame { get; private set; }

    /// <summary>Presses that a UI control or panel took this frame.</summary>
    public int UiPressesThisFrame { get; private set; }

    /// <summary>Where the last pointer press of the frame was, in canvas units (origin bottom-left).</summary>
    public Vector2 LastPointerPosition { get; private set; }

    /// <summary>Queues a press for the next frame. Hosts call this as input arrives; tests call it to tap or click.</summary>
    public void Queue(Press press) => _queued.Add(press);

    public void QueueTap() => Queue(new Press(PressSource.Script, default));

    public void QueuePointer(Vector2 canvasPoint) => Queue(new Press(PressSource.Pointer, canvasPoint));

    // Letter keys pressed, one bit per letter A to Z: those queued for the next frame, and this frame's.
    uint _queuedKeys, _keysThisFrame;

    /// <summary>Queues a press of a letter key for the next frame (hosts report the keyboard here; tests press keys).</summary>
    public void QueueKey(char letter)
    {
        int bit = char.ToUpperInvariant(letter) - 'A';
        if (bit is >= 0 and < 26) _queuedKeys |= 1u << bit;
    }

    /// <summary>The presses queued for the next frame so far (a recorder reads them right before the frame runs).</summary>
    public IReadOnlyList<Press> Queued => _queued;

    /// <summary>The letter keys queued for the next frame, one bit per letter (bit 0 is A).</summary>
    public uint QueuedKeys => _queuedKeys;

    /// <summary>Forgets every press, key, Escape and focus loss queued for the next frame (a replay drops the live player's input).</summary>
    public void ClearQueued()
    {
        _queued.Clear();
        _queuedKeys = 0;
        _queuedEscape = _queuedFocusLost = false;
        _queuedFocusNext = _queuedFocusPrevious = false;
    }

    // The focus moves of Tab, Shift+Tab and the arrows, queued for the next frame.
    bool _queuedFocusNext, _queuedFocusPrevious;

    /// <summary>Queues a move of the focus ring for the next frame: to the next control (Tab, an arrow right or down) or the previous one.</summary>
    public void QueueFocusMove(bool next)
    {
        if (next) _queuedFocusNext = true;
        else _queuedFocusPrevious = true;
    }

    /// <summary>Whether a move of the focus to the next control is queued for the next frame.</summary>
    public bool QueuedFocusNext => _queuedFocusNext;

    /// <summary>Whether a move of the focus to the previous control is queued for the next frame.</summary>
    public bool QueuedFocusPrevious => _queuedFocusPrevious;

    /// <summary>Whether Escape this frame went to an open panel (which closed or resumed); the game's own Escape (the pause) is then not asked.</summary>
    public bool EscapeTakenByUi { get; private set; }

    /// <summary>Whether this letter key was pressed this frame.</summary>
    public bool KeyPressed(char letter)
    {
        int bit = char.ToUpperInvariant(letter) - 'A';
        return bit is >= 0 and < 26 && (_keysThisFrame & (1u << bit)) != 0;
    }

    // Text typed into a field (a sign-in prompt): characters and backspaces, queued for the next frame.
    readonly System.Text.StringBuilder _queuedText = new();
    int _queuedBackspaces;

    /// <summary>Queues typed text for the next frame (hosts report the keyboard's characters here).</summary>
    public void QueueText(string text) => _queuedText.Append(text);

    public void QueueBackspace() => _queuedBackspaces++;

    /// <summary>The text typed this frame ("" when none).</summary>
    public string TextThisFrame { get; private set; } = "";

    public int BackspacesThisFrame { get; private set; }

    /// <summary>
    /// While a text field has the keyboard: letter keys are text, not the game's shortcuts, and keys
    /// that would tap (Space, Enter) do not reach the rocket. The field sets and clears it.
    /// </summary>
    public bool CapturingText { get; set; }

    // Escape and the window losing its focus: queued for the next frame.
    bool _queuedEscape, _queuedFocusLost;

    /// <summary>Queues a press of Escape for the next frame.</summary>
    public void QueueEscape() => _queuedEscape = true;

    /// <summary>Whether Escape was pressed this frame.</summary>
    public bool EscapePressed { get; private set; }

    /// <summary>Queues, for the next frame, that the window has lost the keyboard focus (the player switched away).</summary>
    public void QueueFocusLost() => _queuedFocusLost = true;

    /// <summary>Whether the window lost its focus since the last frame.</summary>
    public bool FocusLostThisFrame { get; private set; }

    bool _held;
    Vector2 _heldPoint;

    /// <summary>Whether the primary pointer is held down this frame (a slider follows it while it is).</summary>
    public bool Held => _held;

    /// <summary>Where the pointer was last held down, in canvas units.</summary>
    public Vector2 HeldPoint => _heldPoint;

    /// <summary>
    /// The primary pointer's state as the host sees it now: held down at a canvas point, or not held.
    /// It stays as set until set again (hosts set it every frame; tests hold, move and let go).
    /// </summary>
    public void SetHeld(bool held, Vector2 canvasPoint = default)
    {
        _held = held;
        if (held) _heldPoint = canvasPoint;
    }

    /// <summary>Where the mouse is over the canvas now, or null off it (only the look of the controls under it follows; nothing of the game does).</summary>
    public Vector2? HoverPoint { get; set; }

    /// <summary>Whether Escape is queued for the next frame.</summary>
    public bool QueuedEscape => _queuedEscape;

    /// <summary>Whether a focus loss is queued for the next frame.</summary>
    public bool QueuedFocusLost => _queuedFocusLost;

    internal void BeginFrame(UiSystem ui)
    {
        BeginPresses(ui);
        ui.TrackHeldPointer(_held, _heldPoint);
    }

    void BeginPresses(UiSystem ui)
    {
        PressedThisFrame = false;
        TapThisFrame = false;
        UiPressesThisFrame = 0;
        _keysThisFrame = CapturingText ? 0 : _queuedKeys;
        _queuedKeys = 0;
        if (_queuedText.Length > 0 || TextThisFrame.Length > 0)
        {
            TextThisFrame = _queuedText.ToString();
            _queuedText.Clear();
        }
        BackspacesThisFrame = _queuedBackspaces;
        _queuedBackspaces = 0;
        EscapePressed = _queuedEscape;
        FocusLostThisFrame = _queuedFocusLost;
        _queuedEscape = _queuedFocusLost = false;
        if (_queuedFocusNext) ui.MoveFocus(+1);
        if (_queuedFocusPrevious) ui.MoveFocus(-1);
        _queuedFocusNext = _queuedFocusPrevious = false;
        EscapeTakenByUi = EscapePressed && ui.PressEscape();
        if (_queued.Count == 0) return;
        _thisFrame.Clear();
        _thisFrame.AddRange(_queued);
        _queued.Clear();
        foreach (var press in _thisFrame)
        {
            PressedThisFrame = true;
            if (press.Source == PressSource.Pointer)
            {
                LastPointerPosition = press.CanvasPoint;
                if (ui.PressAt(press.CanvasPoint))
                {
                    UiPressesThisFrame++;
                    continue;
                }
            }
            // A key while a text field has the keyboard types into it: it is neither a tap nor a button's press.
            if (CapturingText && press.Source == PressSource.Key) continue;
            if (press.Source == PressSource.Key && ui.PressKey())
            {
                UiPressesThisFrame++;
                continue;
            }
            TapThisFrame = true;
        }
    }
}
