namespace Orbivane.Platform;

/// <summary>The keys, gamepad buttons and window focus of one loop iteration, as the window host read them.</summary>
public readonly record struct DeviceState(
    bool Space = false,
    bool Enter = false,
    bool AltHeld = false,
    bool AltPressed = false,
    bool Escape = false,
    bool F11 = false,
    bool GamepadA = false,
    bool Unfocused = false,
    bool Tab = false,
    bool ShiftHeld = false,
    bool Up = false,
    bool Down = false,
    bool Left = false,
    bool Right = false);

/// <summary>What one iteration's keys and buttons ask for.</summary>
public readonly record struct DesktopActions(bool Tap, bool Escape, bool ToggleFullscreen, bool FocusLost, bool FocusNext = false, bool FocusPrevious = false);

/// <summary>
/// The desktop's habits over the raw devices: Space, Enter and the gamepad's A button tap; Alt+Enter and
/// F11 switch fullscreen (and Alt+Enter is then no tap); Escape goes to the game; the window losing its
/// focus is reported once, when it happens. An Alt pressed in the iteration before counts with an Enter
/// of this one even when it was let go already: a quick Alt+Enter can be read across two iterations.
/// Tab and the arrows (the gamepad's d-pad) move the focus: Tab, right and down to the next control,
/// Shift+Tab, left and up to the previous one.
/// </summary>
public sealed class DesktopControls
{
    /// <summary>
    /// Iterations after a switch of fullscreen in which the focus is not looked at: some window managers take
    /// it away for a moment while the window changes monitor mode, and that is not the player leaving.
    /// A focus still gone after them counts.
    /// </summary>
    public const int FocusGraceAfterSwitch = 30;

    bool _wasFocused = true;
    int _grace;
    bool _altPressedBefore;

    public DesktopActions Read(in DeviceState state)
    {
        bool altEnter = state.Enter && (state.AltHeld || state.AltPressed || _altPressedBefore);
        _altPressedBefore = state.AltPressed;
        bool tap = state.Space || (state.Enter && !altEnter) || state.GamepadA;
        bool toggle = altEnter || state.F11;

        bool focusLost = false;
        if (_grace > 0) _grace--;
        else
        {
            focusLost = _wasFocused && state.Unfocused;
            _wasFocused = !state.Unfocused;
        }
        if (toggle) _grace = FocusGraceAfterSwitch;
        bool next = (state.Tab && !state.ShiftHeld) || state.Right || state.Down;
        bool previous = (state.Tab && state.ShiftHeld) || state.Left || state.Up;
        return new DesktopActions(tap, state.Escape, toggle, focusLost, next, previous);
    }

    /// <summary>Hands the iteration's actions that are the game's to the engine's input (the tap is the host's: it goes with the pointer presses).</summary>
    public static void Forward(in DesktopActions actions, PointerInput input)
    {
        if (actions.Escape) input.QueueEscape();
        if (actions.FocusLost) input.QueueFocusLost();
        if (actions.FocusNext) input.QueueFocusMove(next: true);
        if (actions.FocusPrevious) input.QueueFocusMove(next: false);
    }
}
