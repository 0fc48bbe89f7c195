/*
 * Checks the per-frame bookkeeping of keys, mouse and typed text, without a host. A frame starts
 * with BeginFrame, which clears what lasted one frame, and events are then added directly or by
 * HeadlessInput.Poll. Held keys and buttons carry over to the next frame, while presses, releases,
 * text, mouse delta and wheel do not. Calling BeginFrame after the events would therefore wipe out
 * what they just recorded.
 */
using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Tests.Ui;

public class InputStateTests
{
    [Fact]
    public void A_tap_is_pressed_in_one_frame_held_through_it_and_released_in_the_next()
    {
        var state = new InputState();
        // Shift is passed as a modifier and must go down and up in the same frames as Tab.
        var input = new HeadlessInput().TapKey(Key.Tab, Key.LeftShift);

        state.BeginFrame();
        input.Poll(state);
        Assert.True(state.WasKeyPressed(Key.Tab));
        Assert.True(state.IsKeyDown(Key.Tab));
        Assert.True(state.IsShiftDown);
        Assert.False(state.WasKeyReleased(Key.Tab));

        // The second poll delivers the release. The key is up in this frame, but WasKeyReleased
        // stays true until the next BeginFrame.
        state.BeginFrame();
        input.Poll(state);
        Assert.False(state.WasKeyPressed(Key.Tab));
        Assert.False(state.IsKeyDown(Key.Tab));
        Assert.True(state.WasKeyReleased(Key.Tab));
        Assert.False(state.IsShiftDown);

        state.BeginFrame();
        input.Poll(state);
        Assert.False(state.WasKeyReleased(Key.Tab));
        // The tap was queued for two frames, so nothing may be left after the third poll.
        Assert.Equal(0, input.PendingFrames);
    }

    [Fact]
    public void A_held_key_stays_down_and_a_second_down_counts_as_a_repeat_not_a_press()
    {
        var state = new InputState();
        state.BeginFrame();
        state.KeyDown(Key.Backspace);
        state.BeginFrame();
        // No KeyUp came between the two downs, so the state must see that the key was already
        // held. Text editing needs such repeats, while shortcuts should act on the first press.
        state.KeyDown(Key.Backspace);

        Assert.True(state.IsKeyDown(Key.Backspace));
        Assert.False(state.WasKeyPressed(Key.Backspace));
        Assert.True(state.WasKeyPressedOrRepeated(Key.Backspace));
    }

    [Fact]
    public void A_press_and_release_within_one_frame_still_counts_as_pressed()
    {
        var state = new InputState();
        state.BeginFrame();
        // Both events arrive before anyone reads the state. The press must be remembered apart
        // from the held state, or a quick tap would be lost.
        state.KeyDown(Key.F12);
        state.KeyUp(Key.F12);
        state.MouseButtonDown(MouseButton.Left);
        state.MouseButtonUp(MouseButton.Left);

        Assert.True(state.WasKeyPressed(Key.F12));
        Assert.True(state.WasKeyReleased(Key.F12));
        Assert.False(state.IsKeyDown(Key.F12));
        Assert.True(state.WasMouseButtonPressed(MouseButton.Left));
        Assert.True(state.WasMouseButtonReleased(MouseButton.Left));

        // A modifier tapped within the frame still modifies that frame's keys, and only that frame's.
        state.KeyDown(Key.LeftShift);
        state.KeyUp(Key.LeftShift);
        Assert.True(state.IsShiftDown);
        state.BeginFrame();
        Assert.False(state.IsShiftDown);
    }

    [Fact]
    public void Typed_text_drops_control_characters_and_lasts_one_frame()
    {
        var state = new InputState();
        state.BeginFrame();
        state.AddText("a\bb\n\u00e9");
        state.AddCodePoint(0x2660);
        // 0xD800 is half of a surrogate pair and no character by itself, so it adds nothing, while
        // 0x2660 is kept.
        state.AddCodePoint(0xD800);
        Assert.Equal("ab\u00e9\u2660", state.TypedText);

        state.BeginFrame();
        Assert.False(state.HasTypedText);
    }

    [Fact]
    public void Mouse_delta_and_wheel_are_per_frame_and_release_all_lets_go_of_everything()
    {
        var state = new InputState();
        var input = new HeadlessInput();
        input.Click(new Vector2(10, 20)).Scroll(1.5f);
        // Frame 0 is the next one polled, so the key goes down in the same frame as the click and
        // the scroll.
        input.At(0, s => s.KeyDown(Key.A));

        state.BeginFrame();
        input.Poll(state);
        // The pointer starts at (0, 0), so the first delta equals the position clicked.
        Assert.Equal(new Vector2(10, 20), state.MouseDelta);
        Assert.Equal(1.5f, state.WheelDelta);
        Assert.True(state.IsMouseButtonDown(MouseButton.Left));

        // This frame is not polled, so the release queued by the click never arrives and the
        // button is still down when ReleaseAll is called.
        state.BeginFrame();
        Assert.Equal(Vector2.Zero, state.MouseDelta);
        Assert.Equal(0f, state.WheelDelta);
        state.ReleaseAll();
        Assert.False(state.IsKeyDown(Key.A));
        // Letting go of everything still reports releases, so code that waits for a key or button
        // to come up is not left hanging.
        Assert.True(state.WasKeyReleased(Key.A));
        Assert.True(state.WasMouseButtonReleased(MouseButton.Left));
    }
}
