/*
 * Checks how InputQueue hands the events that arrive between frames to an InputState, frame by
 * frame, so that none is lost or merged. A test queues events with Add, calls Apply once for each
 * frame, reads the InputState, and calls EndFrame before the next Apply. Events that would blur
 * the frame, such as a second press of the same button, stay queued for a later frame, and Pending
 * counts them. Text and keys keep their order among themselves, while waiting mouse clicks do not
 * hold them up. Presses reported twice are dropped by their time and place, which tests set with
 * At.
 */
using System.Numerics;
using Engine.Desktop.Windowing;
using Engine.Input;

namespace Engine.Desktop.Tests.Windowing;

public sealed class InputQueueTests
{
    private readonly InputQueue queue = new();
    private readonly InputState input = new();
    /// <summary>
    /// Read through a callback at the time of Apply, so a test can set it at any point before that.
    /// </summary>
    private string? clipboard;

    /// <summary>
    /// What a program sees of the pointer in one frame. A record compares by value, so one
    /// assertion covers all five parts.
    /// </summary>
    private record struct Frame(bool Pressed, bool Released, bool Held, Vector2 At, bool FollowsTouch);

    private List<Frame> Frames(int count)
    {
        var frames = new List<Frame>();
        for (var i = 0; i < count; i++)
        {
            queue.Apply(input, () => clipboard);
            // The state is copied between Apply and EndFrame, because EndFrame clears what holds
            // for a single frame, such as pressed and released.
            frames.Add(new Frame(input.PointerPressedThisFrame, input.PointerReleasedThisFrame, input.PointerHeld, input.PointerPosition, input.PointerFollowsTouch));
            input.EndFrame();
        }
        return frames;
    }

    /// <summary>
    /// The order of the arguments is the order in which the events happened.
    /// </summary>
    private void Add(params InputEvent[] events)
    {
        foreach (var e in events) queue.Add(e);
    }

    [Fact]
    public void Twenty_zero_length_clicks_between_two_frames_reach_twenty_frames_as_twenty_clicks()
    {
        for (var i = 0; i < 20; i++) Add(InputEvent.MouseDown(new(10 + i, 20)), InputEvent.MouseUp(new(10 + i, 20)));

        var frames = Frames(21);

        // Press and release share a frame, so the button counts as pressed and released but not as
        // held.
        for (var i = 0; i < 20; i++) Assert.Equal(new Frame(true, true, false, new(10 + i, 20), false), frames[i]);
        // The frame after the last click is idle, and the pointer stays where that click was: 10 +
        // 19 = 29.
        Assert.Equal(new Frame(false, false, false, new(29, 20), false), frames[20]);
        Assert.Equal(0, queue.Pending);
    }

    [Fact]
    public void A_press_is_hit_where_it_was_made_and_the_move_after_it_waits_for_the_next_frame()
    {
        Add(InputEvent.MouseMove(new(5, 5)), InputEvent.MouseDown(new(10, 10)), InputEvent.MouseMove(new(60, 10)), InputEvent.MouseUp(new(60, 10)));

        var frames = Frames(2);

        // The move to (5, 5) comes before the press and is overtaken within the frame. The move to
        // (60, 10) has to wait, or the press would seem to have been made there.
        Assert.Equal(new Frame(true, false, true, new(10, 10), false), frames[0]);
        Assert.Equal(new Frame(false, true, false, new(60, 10), false), frames[1]);
    }

    [Fact]
    public void A_release_and_a_new_press_of_a_held_button_fall_into_two_frames()
    {
        Add(InputEvent.MouseDown(Vector2.Zero));
        // This frame takes in the press, so the button is already held when the next two events
        // arrive.
        Frames(1);
        Add(InputEvent.MouseUp(Vector2.Zero), InputEvent.MouseDown(Vector2.UnitX));

        var frames = Frames(2);

        // The frame ends with the release; the new press, though already queued, is left for the
        // next one.
        Assert.Equal(new Frame(false, true, false, Vector2.Zero, false), frames[0]);
        Assert.Equal(new Frame(true, false, true, Vector2.UnitX, false), frames[1]);
    }

    [Fact]
    public void A_release_without_its_press_is_dropped()
    {
        Add(InputEvent.MouseUp(new(3, 3)), InputEvent.MouseMove(new(4, 4)));
        // The stray release neither shows as one nor holds up the move behind it.
        Assert.Equal(new Frame(false, false, false, new(4, 4), false), Frames(1)[0]);
    }

    [Fact]
    public void A_tap_within_one_frame_is_a_touch_that_begins_and_ends_and_a_press_of_the_pointer_that_follows_it()
    {
        Add(InputEvent.FingerEvent(InputEventKind.FingerDown, 0, new(50, 60)), InputEvent.FingerEvent(InputEventKind.FingerUp, 0, new(50, 60)));

        queue.Apply(input, () => null);

        // One Apply can list a finger twice, once for each phase, so a tap shorter than a frame is
        // still seen whole.
        Assert.Equal(new[] { new Touch(0, new(50, 60), TouchPhase.Began), new Touch(0, new(50, 60), TouchPhase.Ended) }, input.Touches);
        Assert.Equal(new Frame(true, true, false, new(50, 60), true),
            new Frame(input.PointerPressedThisFrame, input.PointerReleasedThisFrame, input.PointerHeld, input.PointerPosition, input.PointerFollowsTouch));
    }

    [Fact]
    public void Each_finger_is_a_touch_of_its_own_and_a_finger_held_still_is_reported_every_frame()
    {
        Add(InputEvent.FingerEvent(InputEventKind.FingerDown, 0, new(10, 10)), InputEvent.FingerEvent(InputEventKind.FingerDown, 1, new(100, 100)));
        queue.Apply(input, () => null);
        input.EndFrame();
        Add(InputEvent.FingerEvent(InputEventKind.FingerMove, 1, new(120, 100)));
        queue.Apply(input, () => null);
        // Fingers with an event in this frame come first; those without one follow as Stationary
        // at their last place.
        Assert.Equal(new[] { new Touch(1, new(120, 100), TouchPhase.Moved), new Touch(0, new(10, 10), TouchPhase.Stationary) }, input.Touches);
        // The first finger drives the pointer; the second does not move it.
        Assert.Equal(new Vector2(10, 10), input.PointerPosition);
        input.EndFrame();

        Add(InputEvent.FingerEvent(InputEventKind.FingerCancel, 0, new(11, 10)));
        queue.Apply(input, () => null);
        // A cancelled finger is reported once more, at the place its last event gives. For the
        // pointer it counts as a release, even though the second finger is still down.
        Assert.Equal(new[] { new Touch(0, new(11, 10), TouchPhase.Canceled), new Touch(1, new(120, 100), TouchPhase.Stationary) }, input.Touches);
        Assert.True(input.PointerReleasedThisFrame);
        Assert.True(input.PointerFollowsTouch);
    }

    [Fact]
    public void A_finger_that_touches_again_within_the_frame_it_was_lifted_touches_in_the_next_frame()
    {
        Add(InputEvent.FingerEvent(InputEventKind.FingerDown, 0, new(1, 1)), InputEvent.FingerEvent(InputEventKind.FingerUp, 0, new(1, 1)),
            InputEvent.FingerEvent(InputEventKind.FingerDown, 0, new(2, 2)), InputEvent.FingerEvent(InputEventKind.FingerUp, 0, new(2, 2)));

        queue.Apply(input, () => null);
        // Began and Ended of the first tap. The second tap uses the same finger id and waits, or
        // the list would hold two taps of one finger.
        Assert.Equal(2, input.Touches.Count);
        input.EndFrame();
        queue.Apply(input, () => null);

        Assert.Equal(new[] { new Touch(0, new(2, 2), TouchPhase.Began), new Touch(0, new(2, 2), TouchPhase.Ended) }, input.Touches);
        Assert.True(input.PointerPressedThisFrame && input.PointerReleasedThisFrame);
    }

    [Fact]
    public void The_mouse_takes_the_pointer_back_once_the_fingers_are_lifted()
    {
        Add(InputEvent.FingerEvent(InputEventKind.FingerDown, 0, new(10, 10)), InputEvent.MouseMove(new(500, 500)));
        // The mouse's move to (500, 500) has no effect while a finger is down, and it is not
        // caught up on later: the next frame is at (12, 10).
        Assert.Equal(new Frame(true, false, true, new(10, 10), true), Frames(1)[0]);
        Add(InputEvent.FingerEvent(InputEventKind.FingerUp, 0, new(12, 10)));
        // The frame of the lift still belongs to the touch; only a later mouse event takes the
        // pointer back.
        Assert.Equal(new Frame(false, true, false, new(12, 10), true), Frames(1)[0]);
        Add(InputEvent.MouseMove(new(400, 300)), InputEvent.MouseDown(new(400, 300)));
        Assert.Equal(new Frame(true, false, true, new(400, 300), false), Frames(1)[0]);
    }

    [Fact]
    public void A_key_tapped_twice_between_two_frames_is_pressed_in_each_of_two_frames_and_not_held()
    {
        Add(InputEvent.KeyPress(Key.Tab), InputEvent.KeyRelease(Key.Tab), InputEvent.KeyPress(Key.Tab), InputEvent.KeyRelease(Key.Tab));
        var seen = new List<(bool Pressed, bool Held)>();
        for (var i = 0; i < 3; i++)
        {
            queue.Apply(input, () => null);
            seen.Add((input.WasKeyPressed(Key.Tab), input.IsKeyHeld(Key.Tab)));
            input.EndFrame();
        }
        // The second press waits until the first has had its frame, and the third frame shows that
        // nothing is left over.
        Assert.Equal(new[] { (true, false), (true, false), (false, false) }, seen);
    }

    [Theory]
    [InlineData(Key.Backspace, true)]
    [InlineData(Key.Left, true)]
    [InlineData(Key.A, false)]
    [InlineData(Key.Enter, false)]
    public void Only_the_editing_keys_press_again_while_held(Key key, bool pressesAgain)
    {
        Add(InputEvent.KeyPress(key));
        queue.Apply(input, () => null);
        input.EndFrame();
        Add(InputEvent.KeyPress(key, repeat: true));
        queue.Apply(input, () => null);
        // The repeat counts as a new press for editing keys only. The key stays held either way,
        // since no release has come.
        Assert.Equal((pressesAgain, true), (input.WasKeyPressed(key), input.IsKeyHeld(key)));
    }

    [Theory]
    [InlineData(Key.F11, KeyModifiers.None, true)]
    [InlineData(Key.Enter, KeyModifiers.Alt, true)]
    [InlineData(Key.Enter, KeyModifiers.None, false)]
    [InlineData(Key.F10, KeyModifiers.Alt, false)]
    public void F11_and_Alt_Enter_switch_fullscreen(Key key, KeyModifiers modifiers, bool switches)
    {
        Add(InputEvent.KeyPress(key, modifiers));
        // Apply returns whether a switch of fullscreen was asked for. Alt is taken from the key
        // event itself: no press of an Alt key is queued here.
        Assert.Equal(switches, queue.Apply(input, () => null));
    }

    /// <summary>
    /// The rows also fix the edges: a line end at the end is cut off, a tab becomes a space, an
    /// empty clipboard types nothing, and Alt held as well stops the paste.
    /// </summary>
    [Theory]
    [InlineData(KeyModifiers.Control, "Žofie\r\n", "Žofie")]
    [InlineData(KeyModifiers.Control | KeyModifiers.Shift, "a\tb", "a b")]
    [InlineData(KeyModifiers.Command, "Žofie", "Žofie")]
    [InlineData(KeyModifiers.Control, null, "")]
    [InlineData(KeyModifiers.None, "Žofie", "")]
    [InlineData(KeyModifiers.Control | KeyModifiers.Alt, "Žofie", "")]
    public void Ctrl_V_types_the_clipboards_text_as_one_line(KeyModifiers modifiers, string? held, string typed)
    {
        clipboard = held;
        Add(InputEvent.KeyPress(Key.V, modifiers));
        queue.Apply(input, () => clipboard);
        Assert.Equal(typed, input.TypedText);
    }

    [Fact]
    public void Typed_text_keeps_its_order_with_the_keys_and_waits_behind_a_key_pressed_twice()
    {
        Add(InputEvent.Typed("Žo"), InputEvent.KeyPress(Key.Backspace), InputEvent.KeyRelease(Key.Backspace),
            InputEvent.KeyPress(Key.Backspace), InputEvent.Typed("fie"));
        queue.Apply(input, () => null);
        // The second Backspace cannot share a frame with the first, and "fie" was typed after it,
        // so both wait: the second Backspace gets the next frame and "fie" the one after.
        Assert.Equal(("Žo", true), (input.TypedText, input.WasKeyPressed(Key.Backspace)));
        input.EndFrame();
        queue.Apply(input, () => null);
        Assert.Equal(("", true), (input.TypedText, input.WasKeyPressed(Key.Backspace)));
        input.EndFrame();
        queue.Apply(input, () => null);
        Assert.Equal(("fie", false), (input.TypedText, input.WasKeyPressed(Key.Backspace)));
    }

    // What a frame reads: its typed text, and the editing keys it saw pressed.
    private (string Text, string Keys) KeysFrame()
    {
        queue.Apply(input, () => clipboard);
        // The keys appear in the order of this list, not in the order they were pressed. Keys not
        // listed here, such as C, leave no trace in the result.
        var keys = string.Join(" ", new[] { Key.Tab, Key.Enter, Key.Backspace, Key.Left, Key.Escape }.Where(k => input.WasKeyPressed(k)));
        var frame = (input.TypedText, keys);
        input.EndFrame();
        return frame;
    }

    /// <summary>
    /// Each row holds the typed steps, split by |, and what each frame should read as "text keys".
    /// A frame with only a key starts with a space, and an idle frame is a single space. The rows
    /// end with an idle frame to show that nothing is left over.
    /// </summary>
    public static TheoryData<string, string[]> FastTyping => new()
    {
        // A login typed faster than the frames: the name, Tab, the password, Enter.
        { "name|Tab|word|Enter", ["name Tab", "word Enter", " "] },
        // Text after an editing key waits, so it is not read before the key.
        { "ab|Backspace|c", ["ab Backspace", "c ", " "] },
        { "Left|Backspace|x", [" Left", " Backspace", "x ", " "] },
        { "Escape|q", [" Escape", "q ", " "] },
        // Text before an editing key, and other keys around it, share its frame.
        { "a|b|Tab|C", ["ab Tab", " ", " "] },
        { "Ctrl+V|Tab|Ctrl+V", ["pasted Tab", "pasted ", " "] },
    };

    [Theory]
    [MemberData(nameof(FastTyping))]
    public void Text_and_editing_keys_typed_between_frames_reach_them_in_their_order(string typed, string[] frames)
    {
        clipboard = "pasted";
        // A step is a paste, a key named by Key, or else plain text. The length check keeps single
        // letters as text even where a key has the same name; C is the exception and is sent as a
        // key that types nothing.
        foreach (var step in typed.Split('|'))
        {
            if (step == "Ctrl+V") Add(InputEvent.KeyPress(Key.V, KeyModifiers.Control), InputEvent.KeyRelease(Key.V));
            else if (step == "C") Add(InputEvent.KeyPress(Key.C), InputEvent.KeyRelease(Key.C));
            else if (Enum.TryParse<Key>(step, out var key) && step.Length > 1) Add(InputEvent.KeyPress(key), InputEvent.KeyRelease(key));
            else Add(InputEvent.Typed(step));
        }
        // Each element runs one frame, in order, and there are as many frames as the row expects.
        Assert.Equal(frames, Enumerable.Range(0, frames.Length).Select(_ => KeysFrame()).Select(f => $"{f.Text} {f.Keys}").ToArray());
    }

    [Fact]
    public void Mouse_clicks_waiting_for_their_frames_do_not_hold_up_the_keys()
    {
        Add(InputEvent.MouseDown(Vector2.Zero), InputEvent.MouseUp(Vector2.Zero), InputEvent.MouseDown(Vector2.One), InputEvent.MouseUp(Vector2.One),
            InputEvent.Typed("a"), InputEvent.KeyPress(Key.Enter));
        queue.Apply(input, () => null);
        Assert.True(input.WasKeyPressed(Key.Enter));
        Assert.Equal("a", input.TypedText);
        // The second click's press and release still wait, although the text and Enter queued
        // after them have gone through.
        Assert.Equal(2, queue.Pending);
    }

    [Fact]
    public void Losing_the_focus_lets_go_of_the_held_keys()
    {
        Add(InputEvent.KeyPress(Key.LeftControl), InputEvent.KeyPress(Key.A));
        queue.Apply(input, () => null);
        // Acts on the state directly: no release events are queued and no further Apply is needed.
        queue.ReleaseKeys(input);
        Assert.False(input.ControlHeld || input.IsKeyHeld(Key.A));
    }

    private static TimeSpan Ms(double ms) => TimeSpan.FromMilliseconds(ms);

    [Fact]
    public void Twenty_clicks_three_milliseconds_apart_as_the_fastest_hands_and_a_tap_pad_give_twenty_clicks()
    {
        var at = new Vector2(640, 493);
        // Clicks at 1000, 1003, up to 1057 ms, all in one place. The 3 ms gap lies above the 2 ms
        // within which a second press counts as a double.
        for (var i = 0; i < 20; i++) Add(InputEvent.MouseDown(at).At(Ms(1000 + 3 * i)), InputEvent.MouseUp(at).At(Ms(1000 + 3 * i)));

        var frames = Frames(21);

        Assert.Equal(20, frames.Count(f => f.Pressed && f.Released));
        Assert.Equal(0, queue.DroppedPresses);
    }

    [Theory]
    // A press and its release reported once more at the same place and time, as under openbox's, fluxbox's and xfwm4's
    // click-to-focus grab: one click.
    [InlineData(0.0, 0f, 1)]
    [InlineData(1.0, 0f, 1)]
    [InlineData(1.9, 0f, 1)]
    // A second press 2 ms or more later, or somewhere else, is a press of its own.
    [InlineData(2.0, 0f, 2)]
    [InlineData(5.0, 0f, 2)]
    [InlineData(0.0, 1f, 2)]
    public void A_second_press_at_the_same_place_within_two_milliseconds_is_one_press_reported_twice(double after, float moved, int clicks)
    {
        var at = new Vector2(100, 100);
        Add(InputEvent.MouseDown(at).At(Ms(5000)), InputEvent.MouseUp(at).At(Ms(5000)),
            InputEvent.MouseDown(at + new Vector2(moved, 0)).At(Ms(5000 + after)), InputEvent.MouseUp(at + new Vector2(moved, 0)).At(Ms(5000 + after)));

        // Three frames leave one to spare after two clicks, so a third click would be seen.
        var frames = Frames(3);

        Assert.Equal(clicks, frames.Count(f => f.Pressed && f.Released));
        // One press dropped where one click is expected, none where two are.
        Assert.Equal(2 - clicks, queue.DroppedPresses);
        // The release that belongs to a dropped press must go with it and not stay in the queue.
        Assert.Equal(0, queue.Pending);
    }

    [Fact]
    public void A_press_held_when_its_double_comes_keeps_its_own_release()
    {
        var at = new Vector2(100, 100);
        // Press, its double before the release, then the one release: the button is let go, not left held.
        Add(InputEvent.MouseDown(at).At(Ms(7000)), InputEvent.MouseDown(at).At(Ms(7000)), InputEvent.MouseUp(at).At(Ms(7000)));
        var frames = Frames(2);
        // Only the double is dropped. If it took the one release with it, the button would stay
        // held.
        Assert.Equal(new Frame(true, true, false, at, false), frames[0]);
        Assert.False(input.PointerHeld);
    }

    [Fact]
    public void Presses_whose_time_is_not_known_are_all_kept()
    {
        var at = new Vector2(100, 100);
        // No At here, so the events carry no known time. The same place alone is not enough to
        // call a press a double.
        Add(InputEvent.MouseDown(at), InputEvent.MouseUp(at), InputEvent.MouseDown(at), InputEvent.MouseUp(at));
        Assert.Equal(2, Frames(3).Count(f => f.Pressed && f.Released));
    }

    [Theory]
    // Ctrl down, M down, Ctrl up, M up in one frame: M went down with Ctrl held, as its event says.
    [InlineData(KeyModifiers.Control, true)]
    [InlineData(KeyModifiers.Control | KeyModifiers.Shift, true)]
    [InlineData(KeyModifiers.None, false)]
    public void A_quick_chord_whose_modifier_is_let_go_within_the_frame_keeps_the_modifier_of_the_key_event(KeyModifiers atPress, bool chord)
    {
        // Control goes down before M in all rows, so only the modifiers carried by M's own event
        // differ.
        Add(InputEvent.KeyPress(Key.LeftControl, KeyModifiers.Control), InputEvent.KeyPress(Key.M, atPress),
            InputEvent.KeyRelease(Key.LeftControl), InputEvent.KeyRelease(Key.M));
        queue.Apply(input, () => null);
        // By the end of the frame Control is up, so the chord below cannot come from the held
        // keys.
        Assert.False(input.ControlHeld);
        // Shift held as well does not spoil a chord that asks for Control, as the second row
        // shows.
        Assert.Equal(chord, input.WasKeyPressed(Key.M, KeyModifiers.Control));
        Assert.True(input.WasKeyPressed(Key.M));
    }
}
