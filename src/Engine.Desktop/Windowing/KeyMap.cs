using System.Collections.Frozen;
using Engine.Input;
using SDL;

namespace Engine.Desktop.Windowing;

/// <summary>
/// Which SDL keys stand for which engine keys. Letters follow the keyboard's layout (Ctrl+V is the key
/// printed V, a Czech keyboard's Z is Z), with the key's place for layouts without Latin letters; digits
/// follow the place (the top row and the keypad, so a Czech keyboard's 1 key is 1 without Shift); the rest
/// the place.
/// </summary>
public static class KeyMap
{
    private static readonly FrozenDictionary<SDL_Scancode, Key> ByPlace = BuildPlaces().ToFrozenDictionary();

    /// <summary>The engine key of an SDL key (<see cref="Key.None"/> for a key the engine does not know).</summary>
    public static Key ToKey(SDL_Scancode place, SDL_Keycode printed)
    {
        var code = (uint)printed;
        if (code >= 'a' && code <= 'z') return Key.A + (int)(code - 'a');
        if (printed is SDL_Keycode.SDLK_UNKNOWN || code > 0x7F || !IsLetterPlace(place))
            return ByPlace.GetValueOrDefault(place, Key.None);
        return Key.None; // a letter's place that the layout gives to something else (a French keyboard's Q place types A)
    }

    /// <summary>The engine's modifiers from SDL's.</summary>
    public static KeyModifiers ToModifiers(SDL_Keymod mod) =>
        ((mod & SDL_Keymod.SDL_KMOD_SHIFT) != 0 ? KeyModifiers.Shift : KeyModifiers.None)
        | ((mod & SDL_Keymod.SDL_KMOD_CTRL) != 0 ? KeyModifiers.Control : KeyModifiers.None)
        | ((mod & SDL_Keymod.SDL_KMOD_ALT) != 0 ? KeyModifiers.Alt : KeyModifiers.None)
        | ((mod & SDL_Keymod.SDL_KMOD_GUI) != 0 ? KeyModifiers.Command : KeyModifiers.None);

    private static bool IsLetterPlace(SDL_Scancode place) => place >= SDL_Scancode.SDL_SCANCODE_A && place <= SDL_Scancode.SDL_SCANCODE_Z;

    private static Dictionary<SDL_Scancode, Key> BuildPlaces()
    {
        var places = new Dictionary<SDL_Scancode, Key>();
        for (var i = 0; i < 26; i++) places[SDL_Scancode.SDL_SCANCODE_A + i] = Key.A + i;
        // SDL orders the top row 1..9, 0 and the keypad 1..9, 0.
        for (var i = 0; i < 9; i++)
        {
            places[SDL_Scancode.SDL_SCANCODE_1 + i] = Key.Digit1 + i;
            places[SDL_Scancode.SDL_SCANCODE_KP_1 + i] = Key.Digit1 + i;
        }
        places[SDL_Scancode.SDL_SCANCODE_0] = Key.Digit0;
        places[SDL_Scancode.SDL_SCANCODE_KP_0] = Key.Digit0;
        for (var i = 0; i < 12; i++) places[SDL_Scancode.SDL_SCANCODE_F1 + i] = Key.F1 + i;
        places[SDL_Scancode.SDL_SCANCODE_SPACE] = Key.Space;
        places[SDL_Scancode.SDL_SCANCODE_RETURN] = Key.Enter;
        places[SDL_Scancode.SDL_SCANCODE_KP_ENTER] = Key.Enter;
        places[SDL_Scancode.SDL_SCANCODE_ESCAPE] = Key.Escape;
        places[SDL_Scancode.SDL_SCANCODE_BACKSPACE] = Key.Backspace;
        places[SDL_Scancode.SDL_SCANCODE_TAB] = Key.Tab;
        places[SDL_Scancode.SDL_SCANCODE_DELETE] = Key.Delete;
        places[SDL_Scancode.SDL_SCANCODE_LEFT] = Key.Left;
        places[SDL_Scancode.SDL_SCANCODE_RIGHT] = Key.Right;
        places[SDL_Scancode.SDL_SCANCODE_UP] = Key.Up;
        places[SDL_Scancode.SDL_SCANCODE_DOWN] = Key.Down;
        places[SDL_Scancode.SDL_SCANCODE_HOME] = Key.Home;
        places[SDL_Scancode.SDL_SCANCODE_END] = Key.End;
        places[SDL_Scancode.SDL_SCANCODE_LSHIFT] = Key.LeftShift;
        places[SDL_Scancode.SDL_SCANCODE_RSHIFT] = Key.RightShift;
        places[SDL_Scancode.SDL_SCANCODE_LCTRL] = Key.LeftControl;
        places[SDL_Scancode.SDL_SCANCODE_RCTRL] = Key.RightControl;
        places[SDL_Scancode.SDL_SCANCODE_LALT] = Key.LeftAlt;
        places[SDL_Scancode.SDL_SCANCODE_RALT] = Key.RightAlt;
        return places;
    }
}
