/*
 * Checks the pad rules as plain functions over PadState values, so no gamepad or window is needed.
 * PadMapping.MenuActions turns a state into menu actions and carries the stick's last push between
 * frames in a ref value; GameActions needs no such memory. OneOfEachPair then settles opposing
 * actions to one. The remaining tests run sequences of states to cover repeated pushes, plugging
 * in and pulling out, and which device the prompts name.
 */
using System.Numerics;
using Isleherd.Engine.Input;
using Raylib_cs;
using B = Raylib_cs.GamepadButton;

namespace Isleherd.Desktop.Tests;

/// <summary>What the gamepad does in the menu and the game, and a pad plugged in or pulled out mid-game, from the pad's state alone.</summary>
public sealed class PadMappingTests
{
    /// <summary>
    /// A pressed button also counts as down, and a state made by PadState.Of is a plugged-in pad.
    /// </summary>
    private static PadState Press(params B[] buttons) => PadState.Of(pressed: buttons);
    /// <summary>
    /// Raw pad values with y down, so a negative y is a push up.
    /// </summary>
    private static PadState Lean(float x, float y) => PadState.Of(stick: new Vector2(x, y));

    private static InputActions Menu(PadState pad, Controls? controls = null)
    {
        // Starts from no push on each call, so a leaning stick reads as a new push. The repeat
        // rule needs a value kept across frames and has its own test below.
        var held = 0;
        return PadMapping.OneOfEachPair(PadMapping.MenuActions(controls ?? Controls.Defaults(), pad, ref held));
    }

    /// <summary>
    /// Where two inputs compete, the table fixes the winner: up beats down, Pause beats Back, and
    /// the stick follows its longer axis, so (0.9, 0.6) is right and not down. Actions that do not
    /// oppose each other combine, as Submit with ValueMore. A NaN on one axis discards the whole
    /// stick, even with the other at full deflection.
    /// </summary>
    public static TheoryData<string, PadState, InputActions> MenuCases => new()
    {
        { "D-pad up", Press(B.LeftFaceUp), InputActions.FocusPrevious },
        { "D-pad down", Press(B.LeftFaceDown), InputActions.FocusNext },
        { "D-pad left", Press(B.LeftFaceLeft), InputActions.ValueLess },
        { "D-pad right", Press(B.LeftFaceRight), InputActions.ValueMore },
        { "A presses", Press(B.RightFaceDown), InputActions.Submit },
        { "B steps back", Press(B.RightFaceRight), InputActions.Back },
        { "Start pauses (steps back)", Press(B.MiddleRight), InputActions.Pause },
        { "Start with B: one step back", Press(B.MiddleRight, B.RightFaceRight), InputActions.Pause },
        { "RB is the next row", Press(B.RightTrigger1), InputActions.FocusNext },
        { "LB is the previous row", Press(B.LeftTrigger1), InputActions.FocusPrevious },
        { "up and down at once: up", Press(B.LeftFaceUp, B.LeftFaceDown), InputActions.FocusPrevious },
        { "A on a row's value", Press(B.RightFaceDown, B.LeftFaceRight), InputActions.Submit | InputActions.ValueMore },
        { "stick up", Lean(0.1f, -0.8f), InputActions.FocusPrevious },
        { "stick right, leaning more than down", Lean(0.9f, 0.6f), InputActions.ValueMore },
        { "stick within the lean", Lean(0.4f, -0.4f), InputActions.None },
        { "stick not a number", Lean(float.NaN, -1f), InputActions.None },
        { "a button only held, not pressed", PadState.Of(down: [B.RightFaceDown]), InputActions.None },
        { "no pad (its last bits ignored)", new PadState(false, ~0u, ~0u, new Vector2(0, -1)), InputActions.None },
        { "Y is the map's, nothing in the menu", Press(B.RightFaceUp), InputActions.None },
    };

    [Theory]
    [MemberData(nameof(MenuCases))]
    public void The_pads_buttons_and_stick_work_the_menu(string what, PadState pad, InputActions expected)
    {
        // Assert.True is used so that a failure names the case and shows the actions it got.
        Assert.True(expected == Menu(pad), $"{what}: {Menu(pad)}");
    }

    [Fact]
    public void A_remapped_pad_works_the_menu_through_its_bindings_and_the_fixed_buttons_still_work()
    {
        var c = Controls.Defaults();
        // Press moves to Y and Pause to Back, while A and Start are left without a binding for
        // them. The menu accepts both the new and the fixed buttons, so a player cannot be locked
        // out of it by a remap.
        c.BindPad(GameAction.Press, B.RightFaceUp);
        c.BindPad(GameAction.Pause, B.MiddleLeft);
        Assert.Equal(InputActions.Submit, Menu(Press(B.RightFaceUp), c));
        Assert.Equal(InputActions.Submit, Menu(Press(B.RightFaceDown), c));
        Assert.Equal(InputActions.Pause, Menu(Press(B.MiddleLeft), c));
        Assert.Equal(InputActions.Pause, Menu(Press(B.MiddleRight), c));
        // In the game only the bindings count: A no longer presses, Y does, and Back pauses.
        Assert.Equal(InputActions.None, PadMapping.GameActions(c, Press(B.RightFaceDown)));
        Assert.Equal(InputActions.Submit, PadMapping.GameActions(c, Press(B.RightFaceUp)));
        Assert.Equal(InputActions.Pause, PadMapping.GameActions(c, Press(B.MiddleLeft)));
    }

    /// <summary>
    /// The same buttons as in the menu can mean something else here: Y opens the map, and B and the
    /// D-pad make no press. With both shoulder buttons pressed the previous one wins, as in the
    /// menu.
    /// </summary>
    public static TheoryData<PadState, InputActions> GameCases => new()
    {
        { Press(B.MiddleRight), InputActions.Pause },
        { Press(B.RightFaceDown), InputActions.Submit },
        { Press(B.RightFaceUp), InputActions.Map },
        { Press(B.RightTrigger1), InputActions.FocusNext },
        { Press(B.LeftTrigger1, B.RightTrigger1), InputActions.FocusPrevious },
        // The D-pad walks in the game: it is the stick's, not a press.
        { Press(B.LeftFaceUp), InputActions.None },
        { Press(B.RightFaceRight), InputActions.None },
    };

    [Theory]
    [MemberData(nameof(GameCases))]
    public void The_pads_default_buttons_make_the_games_presses(PadState pad, InputActions expected)
    {
        // GameActions may return both halves of a pair, so OneOfEachPair is applied before
        // comparing, as Menu does.
        Assert.Equal(expected, PadMapping.OneOfEachPair(PadMapping.GameActions(Controls.Defaults(), pad)));
    }

    [Fact]
    public void The_stick_steps_the_menu_once_per_push_and_a_pad_plugged_in_again_starts_afresh()
    {
        var c = Controls.Defaults();
        var up = Lean(0, -0.9f);
        PadState[] frames = [Lean(0, 0), up, up, up, Lean(0, 0.1f), up, Lean(0, 0.9f), default, up, up];
        // One value serves the whole sequence; each call reads what the frame before left in it.
        // ToArray runs the frames once, in order.
        var held = 0;
        var seen = frames.Select(f => PadMapping.MenuActions(c, f, ref held)).ToArray();
        // Frame by frame: the first push up gives P and holding it gives nothing. After the return
        // to 0.1 a second push gives P again. Swinging straight to down gives N without a rest
        // between. The default state is a missing pad, which clears the memory, so the
        // still-leaning stick gives P once more and then nothing.
        InputActions P = InputActions.FocusPrevious, N = InputActions.FocusNext, O = InputActions.None;
        // Pulled out while pushed up, plugged in again still pushed: a new push.
        Assert.Equal([O, P, O, O, O, P, N, O, P, O], seen);
    }

    [Fact]
    public void A_pad_plugged_in_mid_game_steers_and_presses_at_once_and_when_pulled_out_the_prompts_go_back_to_keys()
    {
        var c = Controls.Defaults();
        var device = InputDevice.Keyboard;
        PadState none = default, plugged = Lean(0.6f, -0.8f), pressing = Press(B.RightFaceDown);

        // Before: no pad, no stick; the keyboard is the device.
        Assert.Null(PadMapping.Stick(none));
        // Plugged compares two successive states: 0 for no change, 1 for plugged in, -1 for pulled
        // out.
        Assert.Equal(0, PadMapping.Plugged(none, none));

        // Plugged in, leaning at once: the game's stick follows it from this frame, and prompts name pad buttons.
        Assert.Equal(1, PadMapping.Plugged(none, plugged));
        var stick = InputAdapter.Axes(false, false, false, false, PadMapping.Stick(plugged));
        // The y axis turns over on the way, from -0.8 on the pad to 0.8 on the joystick; the
        // length is 1, so nothing is shortened.
        Assert.True(Vector2.Distance(new Vector2(0.6f, 0.8f), stick) < 1e-4f, $"{stick}");
        // Leaning the stick is enough to count as using the pad; no button is needed.
        device = PadMapping.LastDevice(device, plugged, keyboardOrMouseUsed: false);
        Assert.Equal(InputDevice.Gamepad, device);
        Assert.Equal(InputActions.Submit, PadMapping.GameActions(c, pressing));

        // The keyboard used while the pad rests takes the prompts back; a pad press takes them again.
        Assert.Equal(InputDevice.Keyboard, PadMapping.LastDevice(device, PadState.Of(), keyboardOrMouseUsed: true));
        // When both devices are used in the same frame, the pad wins.
        Assert.Equal(InputDevice.Gamepad, PadMapping.LastDevice(InputDevice.Keyboard, pressing, keyboardOrMouseUsed: true));

        // Pulled out: no stick (the herdsman stops unless keys move him), and its buttons are no longer named.
        Assert.Equal(-1, PadMapping.Plugged(plugged, none));
        Assert.Equal(Vector2.Zero, InputAdapter.Axes(false, false, false, false, PadMapping.Stick(none)));
        // Losing the pad is enough to go back to the keyboard, even though no key or mouse was
        // used.
        Assert.Equal(InputDevice.Keyboard, PadMapping.LastDevice(device, none, keyboardOrMouseUsed: false));
        // All button bits are set here but the pad is marked as absent, so the bits must be
        // ignored.
        Assert.Equal(InputActions.None, PadMapping.GameActions(c, new PadState(false, ~0u, ~0u, Vector2.Zero)));
    }

    [Fact]
    public void A_pads_state_keeps_each_button_apart_and_lists_the_pressed_ones_in_order()
    {
        var pad = PadState.Of(down: [B.LeftTrigger2], pressed: [B.RightThumb, B.LeftFaceUp]);
        // The order follows the button's own numbering, not the order given: the thumb button was
        // passed first and comes out last.
        Assert.Equal([B.LeftFaceUp, B.RightThumb], pad.PressedButtons());
        Assert.True(pad.IsDown(B.LeftTrigger2) && pad.IsDown(B.RightThumb) && !pad.WasPressed(B.LeftTrigger2));
        // Unknown stands for no button, so asking about it must answer false and not match some
        // other button's bit.
        Assert.False(pad.IsDown(B.Unknown) || pad.WasPressed(B.Unknown));
        // Sends each real button through on its own; two buttons sharing one bit would come back
        // as a pair or as the wrong one.
        Assert.All(Enum.GetValues<B>().Where(b => b != B.Unknown), b => Assert.Equal([b], PadState.Of(pressed: [b]).PressedButtons()));
    }
}
