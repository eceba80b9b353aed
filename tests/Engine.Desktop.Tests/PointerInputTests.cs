/*
 * Feeds InputPoller by hand, without a window, and looks at what arrives in InputState or in the
 * typed text. The pointer tests play one frame after another: ApplyPointer takes the mouse button,
 * the mouse position and the finger's position or null, and EndFrame then clears what counts for
 * one frame only. The other tests cover typed code points, pasted text and key presses that come
 * from a queue.
 */
using System.Numerics;
using Engine.Input;

namespace Engine.Desktop.Tests;

public sealed class PointerInputTests
{
    [Fact]
    public void The_mouse_button_presses_moves_and_releases_the_pointer()
    {
        var input = new InputState();
        // Belongs to the caller and goes by reference into each call, because ApplyPointer has to
        // know in the next frame whether a finger was driving the pointer.
        var touchDriven = false;
        InputPoller.ApplyPointer(input, true, new Vector2(10, 20), null, ref touchDriven);
        Assert.True(input.PointerPressedThisFrame);
        Assert.Equal(new Vector2(10, 20), input.PointerPosition);
        input.EndFrame();

        InputPoller.ApplyPointer(input, true, new Vector2(30, 20), null, ref touchDriven);
        Assert.True(input.PointerHeld);
        // The button is still down, but the press belonged to the frame that EndFrame closed.
        Assert.False(input.PointerPressedThisFrame);
        Assert.Equal(new Vector2(30, 20), input.PointerPosition);
        input.EndFrame();

        InputPoller.ApplyPointer(input, false, new Vector2(31, 21), null, ref touchDriven);
        Assert.True(input.PointerReleasedThisFrame);
        Assert.False(input.PointerHeld);
        Assert.Equal(new Vector2(31, 21), input.PointerPosition);
    }

    [Fact]
    public void A_finger_drives_the_pointer_and_lifting_it_releases_where_it_was()
    {
        var input = new InputState();
        var touchDriven = false;
        // The mouse stays at 500, 500 with its button up throughout, so a position taken from it
        // by mistake would show at once.
        InputPoller.ApplyPointer(input, false, new Vector2(500, 500), new Vector2(50, 60), ref touchDriven);
        Assert.True(input.PointerPressedThisFrame);
        Assert.True(input.PointerFollowsTouch);
        Assert.Equal(new Vector2(50, 60), input.PointerPosition);
        input.EndFrame();

        InputPoller.ApplyPointer(input, false, new Vector2(500, 500), new Vector2(80, 60), ref touchDriven);
        Assert.Equal(new Vector2(80, 60), input.PointerPosition);
        input.EndFrame();

        // No finger any more, but touchDriven is still set from the frame before: this frame
        // releases at the finger's last place, 80, 60, and not at the mouse.
        InputPoller.ApplyPointer(input, false, new Vector2(500, 500), null, ref touchDriven);
        Assert.True(input.PointerReleasedThisFrame);
        Assert.False(input.PointerFollowsTouch);
        Assert.Equal(new Vector2(80, 60), input.PointerPosition);
        input.EndFrame();

        // Only the frame after the release gives the pointer back to the mouse, and moving there
        // is no press.
        InputPoller.ApplyPointer(input, false, new Vector2(500, 500), null, ref touchDriven);
        Assert.Equal(new Vector2(500, 500), input.PointerPosition);
        Assert.False(input.PointerPressedThisFrame);
    }

    /// <summary>
    /// Code points above 0xFFFF become a surrogate pair. Control codes, a lone surrogate (0xD800)
    /// and a number beyond the last code point, 0x10FFFF, add nothing.
    /// </summary>
    [Theory]
    [InlineData(0x61, "a")]
    [InlineData(0x159, "ř")]
    [InlineData(0x17D, "Ž")]
    [InlineData(0x1F600, "\U0001F600")]
    [InlineData(0x08, "")]
    [InlineData(0x7F, "")]
    [InlineData(0xD800, "")]
    [InlineData(0x110000, "")]
    public void Typed_code_points_become_text_and_control_codes_are_dropped(int codePoint, string expected)
    {
        var text = new System.Text.StringBuilder();
        InputPoller.AppendCodePoint(text, codePoint);
        Assert.Equal(expected, text.ToString());
    }

    /// <summary>
    /// A tab becomes a space so that the words stay apart, while line breaks and other control
    /// characters go without a trace. Null, when there is no text to paste, adds nothing.
    /// </summary>
    [Theory]
    [InlineData("Žofie\r\n", "Žofie")]
    [InlineData("a\tb", "a b")]
    [InlineData("x\u0000y\u007Fz", "xyz")]
    [InlineData("🐘", "🐘")]
    [InlineData(null, "")]
    public void Pasted_text_becomes_one_typed_line(string? pasted, string expected)
    {
        var text = new System.Text.StringBuilder();
        InputPoller.AppendPasted(text, pasted);
        Assert.Equal(expected, text.ToString());
    }

    [Fact]
    public void Half_of_a_pasted_surrogate_pair_is_left_out()
    {
        var text = new System.Text.StringBuilder();
        // A low half without a high one before it, and a high half at the very end. Both go, and
        // the letters around them stay.
        InputPoller.AppendPasted(text, "a\uDC00b\uD83D");
        Assert.Equal("ab", text.ToString());
    }

    /// <summary>
    /// The rows are a key that is up, a key held since an earlier frame, and a key pressed in this
    /// very frame. After the tap each one counts as pressed, but only a key that was held before is
    /// held afterwards.
    /// </summary>
    [Theory]
    [InlineData(false, false, true, false)]
    [InlineData(true, false, true, true)]
    [InlineData(true, true, true, true)]
    public void A_queued_press_counts_once_in_its_frame_and_leaves_the_key_as_it_is(bool heldBefore, bool pressedBefore, bool pressedAfter, bool heldAfter)
    {
        var input = new InputState();
        if (heldBefore) input.KeyDown(Key.Tab);
        // Ends the frame so that the press is over while the key is still held.
        if (heldBefore && !pressedBefore) input.EndFrame();
        InputPoller.TapQueued(input, Raylib_cs.KeyboardKey.Tab);
        Assert.Equal((pressedAfter, heldAfter), (input.WasKeyPressed(Key.Tab), input.IsKeyHeld(Key.Tab)));
    }

    [Fact]
    public void A_queued_press_of_a_key_the_engine_does_not_know_is_ignored()
    {
        var input = new InputState();
        InputPoller.TapQueued(input, Raylib_cs.KeyboardKey.Pause);
        // The method itself is the predicate: it is asked about each engine key, and none may be
        // pressed.
        Assert.DoesNotContain(Enum.GetValues<Key>(), input.WasKeyPressed);
    }
}
