/*
 * Checks DesktopControls.Read, which turns one iteration's DeviceState into the DesktopActions it
 * asks for, and Forward, which hands Escape and the loss of focus on to PointerInput. Read carries
 * state from one call to the next: a recent Alt, whether the focus was there, and a recent switch
 * of fullscreen. Tests of timing therefore call one instance in sequence, while the table of
 * single presses uses a fresh one per row.
 */
using Orbivane.Platform;

namespace Orbivane.Tests.Input;

/// <summary>The desktop's keys and buttons over the raw devices: taps, Escape, fullscreen, focus.</summary>
public sealed class DesktopControlsTests
{
    /// <summary>
    /// The four positional flags are tap, Escape, fullscreen switch and focus lost; the focus moves
    /// are named and left out when false. Two keys for one action give it once, as Right with Down
    /// does.
    /// </summary>
    public static TheoryData<string, DeviceState, DesktopActions> Presses => new()
    {
        { "nothing", new DeviceState(), new DesktopActions(false, false, false, false) },
        { "Space", new DeviceState(Space: true), new DesktopActions(true, false, false, false) },
        { "Enter", new DeviceState(Enter: true), new DesktopActions(true, false, false, false) },
        { "gamepad A", new DeviceState(GamepadA: true), new DesktopActions(true, false, false, false) },
        { "Alt held alone", new DeviceState(AltHeld: true), new DesktopActions(false, false, false, false) },
        { "Alt+Enter switches fullscreen and is no tap", new DeviceState(Enter: true, AltHeld: true), new DesktopActions(false, false, true, false) },
        { "Alt+Enter with Space still taps once", new DeviceState(Space: true, Enter: true, AltHeld: true), new DesktopActions(true, false, true, false) },
        { "Alt with Space taps", new DeviceState(Space: true, AltHeld: true), new DesktopActions(true, false, false, false) },
        { "F11", new DeviceState(F11: true), new DesktopActions(false, false, true, false) },
        { "Escape", new DeviceState(Escape: true), new DesktopActions(false, true, false, false) },
        { "focus gone", new DeviceState(Unfocused: true), new DesktopActions(false, false, false, true) },
        { "Tab moves the focus on", new DeviceState(Tab: true), new DesktopActions(false, false, false, false, FocusNext: true) },
        { "Shift+Tab moves it back", new DeviceState(Tab: true, ShiftHeld: true), new DesktopActions(false, false, false, false, FocusPrevious: true) },
        { "Shift alone does nothing", new DeviceState(ShiftHeld: true), new DesktopActions(false, false, false, false) },
        { "right and down move on", new DeviceState(Right: true, Down: true), new DesktopActions(false, false, false, false, FocusNext: true) },
        { "left and up move back", new DeviceState(Left: true, Up: true), new DesktopActions(false, false, false, false, FocusPrevious: true) },
        { "Tab with Enter moves and taps", new DeviceState(Tab: true, Enter: true), new DesktopActions(true, false, false, false, FocusNext: true) },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void Each_press_asks_for_its_action(string name, DeviceState state, DesktopActions expected)
    {
        // A fresh instance counts as focused, so Unfocused in its first read already reports a
        // loss.
        Assert.True(expected == new DesktopControls().Read(state), name);
    }

    /// <summary>
    /// AltPressed marks a press seen during the iteration, AltHeld a key still down. A quick
    /// Alt+Enter may show only the press, before the Enter or along with it, and both must switch.
    /// </summary>
    [Theory]
    [InlineData(true, false)]    // Alt pressed and let go in the iteration before the Enter
    [InlineData(false, true)]    // Alt pressed in the same iteration, already let go
    public void A_quick_Alt_Enter_read_across_iterations_still_switches_and_does_not_tap(bool altBefore, bool altNow)
    {
        var controls = new DesktopControls();
        if (altBefore) Assert.False(controls.Read(new DeviceState(AltPressed: true)).ToggleFullscreen);
        var actions = controls.Read(new DeviceState(Enter: true, AltPressed: altNow));
        Assert.True(actions.ToggleFullscreen);
        Assert.False(actions.Tap);
        // An Enter later on is a tap again.
        controls.Read(new DeviceState());
        // An iteration without Alt has passed by now, so the earlier press no longer claims the
        // Enter.
        Assert.True(controls.Read(new DeviceState(Enter: true)).Tap);
    }

    [Fact]
    public void The_focus_is_reported_lost_once_each_time_it_goes()
    {
        var controls = new DesktopControls();
        // Focus goes at index 1 and again at index 6, and only those two reads report it; at
        // indexes 2 and 3 it is still away but already reported.
        bool[] focused = { true, false, false, false, true, true, false, true };
        var lost = focused.Select(f => controls.Read(new DeviceState(Unfocused: !f)).FocusLost).ToArray();
        Assert.Equal(new[] { false, true, false, false, false, false, true, false }, lost);
    }

    [Theory]
    [InlineData(5, false)]    // a window manager's moment of focus elsewhere while the mode changes
    [InlineData(60, true)]    // the player really left
    public void A_switch_of_fullscreen_may_take_the_focus_for_a_moment(int iterationsUnfocused, bool countsAsLost)
    {
        var controls = new DesktopControls();
        // The switch must come first, since it is what makes Read hold back a loss of focus for a
        // while.
        Assert.True(controls.Read(new DeviceState(F11: true)).ToggleFullscreen);
        int lost = 0;
        for (int i = 0; i < iterationsUnfocused; i++)
            if (controls.Read(new DeviceState(Unfocused: true)).FocusLost) lost++;
        // Forty focused iterations follow so that a loss reported late is counted too: 5 away must
        // give 0 in all, 60 away exactly 1.
        for (int i = 0; i < 40; i++)
            if (controls.Read(new DeviceState()).FocusLost) lost++;
        Assert.Equal(countsAsLost ? 1 : 0, lost);
    }

    [Fact]
    public void Escape_and_the_focus_reach_the_engine_input_for_one_frame()
    {
        var input = new PointerInput();
        var ui = new UiSystem();
        DesktopControls.Forward(new DesktopActions(true, true, false, true), input);
        // Forwarded flags wait until BeginFrame makes them this frame's; the second BeginFrame,
        // with nothing forwarded in between, clears them.
        input.BeginFrame(ui);
        Assert.True(input.EscapePressed);
        Assert.True(input.FocusLostThisFrame);
        Assert.False(input.TapThisFrame); // the tap goes with the pointer presses, through the host
        input.BeginFrame(ui);
        Assert.False(input.EscapePressed);
        Assert.False(input.FocusLostThisFrame);
    }
}
