/*
 * Checks how EventTranslator turns SDL events into the engine's InputEvent, or into null for
 * events the engine leaves out. The helpers build events by hand, so no window is needed.
 * Translate also takes a scale for mouse positions and the window's size in pixels for fingers.
 * The translator remembers which fingers are down, so the order of finger events within a test
 * matters.
 */
using System.Numerics;
using System.Text;
using Engine.Desktop.Windowing;
using Engine.Input;
using SDL;

namespace Engine.Desktop.Tests.Windowing;

public sealed unsafe class EventTranslatorTests
{
    private static readonly Vector2 Pixels = new(800, 600);
    /// <summary>
    /// New for each test, so finger ids start again from 0.
    /// </summary>
    private readonly EventTranslator translator = new();

    private static SDL_Event Button(bool down, byte button, float x, float y, SDL_MouseID which = (SDL_MouseID)1)
    {
        var e = new SDL_Event();
        // SDL_Event is a union: the type set through this member is the type of the whole event.
        e.button.type = down ? SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN : SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP;
        e.button.which = which;
        e.button.button = button;
        e.button.down = down;
        (e.button.x, e.button.y) = (x, y);
        return e;
    }

    /// <summary>
    /// Positions are fractions of the window, as SDL reports them for touch, not pixels. A finger
    /// is known by its device and finger number together.
    /// </summary>
    private static SDL_Event Finger(SDL_EventType type, ulong device, ulong finger, float x, float y)
    {
        var e = new SDL_Event();
        e.tfinger.type = type;
        e.tfinger.touchID = (SDL_TouchID)device;
        e.tfinger.fingerID = (SDL_FingerID)finger;
        (e.tfinger.x, e.tfinger.y) = (x, y);
        return e;
    }

    /// <summary>
    /// The place is the physical key and printed is what the layout puts on it; the tests set them
    /// apart to imitate foreign keyboards.
    /// </summary>
    private static SDL_Event KeyEvent(SDL_Scancode place, uint printed, bool down = true, SDL_Keymod mod = SDL_Keymod.SDL_KMOD_NONE, bool repeat = false)
    {
        var e = new SDL_Event();
        e.key.type = down ? SDL_EventType.SDL_EVENT_KEY_DOWN : SDL_EventType.SDL_EVENT_KEY_UP;
        e.key.scancode = place;
        e.key.key = (SDL_Keycode)printed;
        e.key.mod = mod;
        e.key.down = down;
        e.key.repeat = repeat;
        return e;
    }

    [Fact]
    public void The_main_buttons_press_and_release_arrive_in_pixels_and_other_buttons_and_touch_made_clicks_are_left_out()
    {
        // Mouse positions are multiplied by the scale: (10, 15) at 2 gives (20, 30).
        Assert.Equal(InputEvent.MouseDown(new(20, 30)), translator.Translate(Button(true, 1, 10, 15), 2f, Pixels));
        Assert.Equal(InputEvent.MouseUp(new(22, 30)), translator.Translate(Button(false, 1, 11, 15), 2f, Pixels));
        Assert.Null(translator.Translate(Button(true, 3, 10, 15), 1f, Pixels));
        // SDL also makes mouse clicks out of touches. They are dropped because the finger events
        // already report the same touch.
        Assert.Null(translator.Translate(Button(true, 1, 10, 15, SDL3.SDL_TOUCH_MOUSEID), 1f, Pixels));
    }

    [Fact]
    public void Fingers_get_small_ids_of_their_own_in_pixels_and_a_lifted_fingers_id_is_given_again()
    {
        var first = translator.Translate(Finger(SDL_EventType.SDL_EVENT_FINGER_DOWN, 7, 1001, 0.5f, 0.25f), 1f, Pixels);
        var second = translator.Translate(Finger(SDL_EventType.SDL_EVENT_FINGER_DOWN, 7, 1002, 1.2f, -0.1f), 1f, Pixels);
        // Half of 800 and a quarter of 600 give (400, 150). The second finger lies outside the
        // window at (1.2, -0.1) and is held to its edge at (800, 0).
        Assert.Equal(InputEvent.FingerEvent(InputEventKind.FingerDown, 0, new(400, 150)), first);
        Assert.Equal(InputEvent.FingerEvent(InputEventKind.FingerDown, 1, new(800, 0)), second);
        Assert.Equal(InputEvent.FingerEvent(InputEventKind.FingerMove, 1, new(80, 60)),
            translator.Translate(Finger(SDL_EventType.SDL_EVENT_FINGER_MOTION, 7, 1002, 0.1f, 0.1f), 1f, Pixels));
        Assert.Equal(InputEvent.FingerEvent(InputEventKind.FingerCancel, 0, new(400, 150)),
            translator.Translate(Finger(SDL_EventType.SDL_EVENT_FINGER_CANCELED, 7, 1001, 0.5f, 0.25f), 1f, Pixels));

        // The same finger number on another touch device is another finger.
        var third = translator.Translate(Finger(SDL_EventType.SDL_EVENT_FINGER_DOWN, 8, 1002, 0f, 0f), 1f, Pixels);
        // The cancelled finger gave back id 0, the smallest free one, while finger 1002 on device
        // 7 still holds id 1.
        Assert.Equal(0, third!.Value.Finger);
        Assert.Equal(2, translator.FingersDown);
        // This finger never went down, so its movement and its lifting give no event and take no
        // id.
        Assert.Null(translator.Translate(Finger(SDL_EventType.SDL_EVENT_FINGER_MOTION, 9, 1, 0f, 0f), 1f, Pixels));
        Assert.Null(translator.Translate(Finger(SDL_EventType.SDL_EVENT_FINGER_UP, 9, 1, 0f, 0f), 1f, Pixels));
    }

    /// <summary>
    /// A printed Latin letter decides the key. A letter of another script falls back to the place,
    /// but a comma on the M place gives no key, since M is printed elsewhere on that layout. Digits
    /// go by place, whatever is printed there.
    /// </summary>
    [Theory]
    [InlineData(SDL_Scancode.SDL_SCANCODE_A, 'a', Key.A)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_Y, 'z', Key.Z)] // a Czech keyboard's Z sits where an English one has Y
    [InlineData(SDL_Scancode.SDL_SCANCODE_V, 0x43C, Key.V)] // a Russian keyboard's V place
    [InlineData(SDL_Scancode.SDL_SCANCODE_SEMICOLON, 'm', Key.M)] // a French keyboard's M
    [InlineData(SDL_Scancode.SDL_SCANCODE_M, ',', Key.None)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_1, '+', Key.Digit1)] // a Czech keyboard's 1 without Shift
    [InlineData(SDL_Scancode.SDL_SCANCODE_2, 0x11B, Key.Digit2)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_0, '0', Key.Digit0)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_KP_7, 0x4000005F, Key.Digit7)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_KP_0, 0x40000062, Key.Digit0)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_KP_ENTER, 0x40000058, Key.Enter)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_RETURN, '\r', Key.Enter)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_ESCAPE, 0x1B, Key.Escape)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_F12, 0x40000045, Key.F12)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_RALT, 0x400000E6, Key.RightAlt)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_PAUSE, 0x40000048, Key.None)]
    public void Keys_map_letters_by_the_layout_and_the_rest_by_their_place(SDL_Scancode place, uint printed, Key expected)
    {
        var e = translator.Translate(KeyEvent(place, printed), 1f, Pixels);
        // A key left out altogether and one reported as Key.None both pass as None.
        Assert.Equal(expected, e?.Key ?? Key.None);
    }

    [Fact]
    public void Every_engine_key_has_a_place_on_the_keyboard()
    {
        var reached = new HashSet<Key>();
        // With an unknown printed key only the place can decide, so this walks the fallback table.
        // A Key member added without a place there shows up in missing.
        foreach (var place in Enum.GetValues<SDL_Scancode>())
            if (KeyMap.ToKey(place, SDL_Keycode.SDLK_UNKNOWN) is var key and not Key.None) reached.Add(key);
        var missing = Enum.GetValues<Key>().Where(k => k != Key.None && !reached.Contains(k)).ToList();
        Assert.Empty(missing);
    }

    [Fact]
    public void A_key_carries_its_modifiers_and_whether_it_repeats()
    {
        var e = translator.Translate(KeyEvent(SDL_Scancode.SDL_SCANCODE_V, 'v', mod: SDL_Keymod.SDL_KMOD_RCTRL | SDL_Keymod.SDL_KMOD_LSHIFT | SDL_Keymod.SDL_KMOD_NUM | SDL_Keymod.SDL_KMOD_LGUI, repeat: true), 1f, Pixels);
        // Left and right modifiers become one, and Num Lock is left out.
        Assert.Equal(InputEvent.KeyPress(Key.V, KeyModifiers.Control | KeyModifiers.Shift | KeyModifiers.Command, repeat: true), e);
        Assert.Equal(InputEvent.KeyRelease(Key.V), translator.Translate(KeyEvent(SDL_Scancode.SDL_SCANCODE_V, 'v', down: false), 1f, Pixels));
    }

    [Theory]
    [InlineData("Žofie čtvrť", "Žofie čtvrť")]
    [InlineData("\n", null)]
    public void Typed_text_arrives_whole_and_control_characters_are_left_out(string typed, string? expected)
    {
        // SDL passes text as zero-terminated UTF-8, and GetBytes adds no terminator of its own.
        var bytes = Encoding.UTF8.GetBytes(typed + "\0");
        // The event holds a bare pointer, so the array must stay pinned until Translate has read
        // the text.
        fixed (byte* text = bytes)
        {
            var e = new SDL_Event();
            e.text.type = SDL_EventType.SDL_EVENT_TEXT_INPUT;
            e.text.text = text;
            Assert.Equal(expected is null ? null : InputEvent.Typed(expected), translator.Translate(e, 1f, Pixels));
        }
    }
}
