using Raylib_cs;

namespace Orbivane.Platform;

/// <summary>
/// Reads one loop iteration's presses from the devices: left mouse, a new touch, Space, Enter and the
/// gamepad's A become presses held until the iteration's first frame (a press on the bars too); the held
/// pointer, Escape, letter keys, the focus moves of Tab and the arrows and a lost focus go straight to
/// the engine's input. F11 and Alt+Enter ask for fullscreen.
/// </summary>
sealed class WindowPresses(PointerInput input, bool reportFocusLoss)
{
    readonly PointerInput _input = input;
    readonly bool _reportFocusLoss = reportFocusLoss;
    readonly List<Press> _gathered = new(4);
    readonly DesktopControls _controls = new();
    int _lastTouchCount;

    /// <summary>Gathers this iteration's presses and hands the game its keys; true when fullscreen should switch.</summary>
    public bool Gather(in Letterbox box)
    {
        // A press on the bars beside the canvas counts too, at its point off the canvas: it is outside
        // every control, so it taps the rocket like any press beside the buttons.
        bool mouse = Raylib.IsMouseButtonPressed(MouseButton.Left);
        if (mouse)
        {
            box.TryToCanvas(Raylib.GetMousePosition(), out var point);
            _gathered.Add(new Press(PressSource.Pointer, point));
        }

        // A touch screen: a new finger down is a press (a click already counted above is not a second one).
        int touches = Raylib.GetTouchPointCount();
        if (touches > _lastTouchCount && !mouse)
        {
            box.TryToCanvas(Raylib.GetTouchPosition(touches - 1), out var touch);
            _gathered.Add(new Press(PressSource.Pointer, touch));
        }
        _lastTouchCount = touches;

        // Where the mouse hovers, for the look of the button under it.
        _input.HoverPoint = box.TryToCanvas(Raylib.GetMousePosition(), out var hover) ? hover : null;

        // Held down: where the mouse or the first finger is now, so a slider can be dragged.
        // A point on the bars still counts (off the canvas's edge), so a drag past the edge goes to the end.
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (down || touches > 0)
        {
            box.TryToCanvas(down ? Raylib.GetMousePosition() : Raylib.GetTouchPosition(0), out var heldAt);
            _input.SetHeld(true, heldAt);
        }
        else _input.SetHeld(false);

        // Keys come from the queue of presses, which keeps a press even when it was let go again before
        // this iteration (a quick tap of a key, or keys sent by a tool).
        // Letter keys go to the engine's input as they are; what a key does is the game's business.
        bool space = false, enter = false, altPressed = false;
        bool escape = false, f11 = false, tab = false, arrowUp = false, arrowDown = false, arrowLeft = false, arrowRight = false;
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
        {
            switch (key)
            {
                case KeyboardKey.Space: space = true; break;
                case KeyboardKey.Enter or KeyboardKey.KpEnter: enter = true; break;
                case KeyboardKey.LeftAlt or KeyboardKey.RightAlt: altPressed = true; break;
                case KeyboardKey.Escape: escape = true; break;
                case KeyboardKey.F11: f11 = true; break;
                case KeyboardKey.Backspace: _input.QueueBackspace(); break;
                case KeyboardKey.Tab: tab = true; break;
                case KeyboardKey.Up: arrowUp = true; break;
                case KeyboardKey.Down: arrowDown = true; break;
                case KeyboardKey.Left: arrowLeft = true; break;
                case KeyboardKey.Right: arrowRight = true; break;
                case >= KeyboardKey.A and <= KeyboardKey.Z: _input.QueueKey((char)('A' + (key - KeyboardKey.A))); break;
            }
        }
        // Typed characters, as the keyboard layout makes them, for a text field that has the keyboard.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 0x20 && c <= 0x10FFFF && c is not (>= 0xD800 and <= 0xDFFF)) _input.QueueText(char.ConvertFromUtf32(c));
        bool pad = Raylib.IsGamepadAvailable(0);
        var devices = new DeviceState(
            Space: space,
            Enter: enter,
            AltHeld: Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt),
            AltPressed: altPressed,
            Escape: escape,
            F11: f11,
            GamepadA: pad && Raylib.IsGamepadButtonPressed(0, GamepadButton.RightFaceDown),
            Unfocused: !Raylib.IsWindowFocused(),
            Tab: tab,
            ShiftHeld: Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift),
            Up: arrowUp || (pad && Raylib.IsGamepadButtonPressed(0, GamepadButton.LeftFaceUp)),
            Down: arrowDown || (pad && Raylib.IsGamepadButtonPressed(0, GamepadButton.LeftFaceDown)),
            Left: arrowLeft || (pad && Raylib.IsGamepadButtonPressed(0, GamepadButton.LeftFaceLeft)),
            Right: arrowRight || (pad && Raylib.IsGamepadButtonPressed(0, GamepadButton.LeftFaceRight)));
        var actions = _controls.Read(devices);
        if (!_reportFocusLoss) actions = actions with { FocusLost = false };
        if (actions.Tap) _gathered.Add(new Press(PressSource.Key, default));
        DesktopControls.Forward(actions, _input);
        return actions.ToggleFullscreen;
    }

    /// <summary>Hands the gathered presses to the frame about to run (the first of the iteration).</summary>
    public void QueueInto(PointerInput input)
    {
        if (_gathered.Count == 0) return;
        for (int p = 0; p < _gathered.Count; p++) input.Queue(_gathered[p]);
        _gathered.Clear();
    }
}
