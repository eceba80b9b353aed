using Engine.Input;

namespace Engine.Access;

/// <summary>
/// How the running game is played and shown for a child who needs it: high contrast, less motion, scanning
/// by one or two switches with its timing, the names spoken while scanning, and choosing by resting the
/// pointer. The defaults are the everyday game. A grown-up's switches write them (the host keeps them in its
/// preference store); scenes and the engine read them.
/// Lifecycle: one per runtime, for the whole run.
/// </summary>
public sealed class AccessSettings
{
    /// <summary>The time the scanning highlight stays on one thing by default, seconds.</summary>
    public const float DefaultScanStepSeconds = 1.5f;

    /// <summary>The shortest scanning step, seconds.</summary>
    public const float MinScanStepSeconds = 0.5f;

    /// <summary>The longest scanning step, seconds.</summary>
    public const float MaxScanStepSeconds = 5f;

    /// <summary>The longest extra stay on the first thing of a group, seconds.</summary>
    public const float MaxFirstItemDwellSeconds = 5f;

    /// <summary>The longest time after a press in which another press is ignored, seconds.</summary>
    public const float MaxIgnoreRepeatSeconds = 1f;

    /// <summary>The shortest time the pointer rests on a thing to choose it, seconds.</summary>
    public const float MinPointerDwellSeconds = 1f;

    /// <summary>The longest time the pointer rests on a thing to choose it, seconds.</summary>
    public const float MaxPointerDwellSeconds = 3f;

    private bool highContrast;
    private bool lessMotion;
    private bool scanning;
    private bool twoSwitches;
    private bool spokenScanning;
    private float scanStepSeconds = DefaultScanStepSeconds;
    private float firstItemDwellSeconds;
    private float ignoreRepeatSeconds;
    private float pointerDwellSeconds;
    private Key switchKey = Key.Space;
    private Key chooseKey = Key.Enter;

    /// <summary>Raised after any setting changed to a new value.</summary>
    public event Action? Changed;

    /// <summary>Dark outlines around what can be chosen, a calm wallpaper, shapes beside colours.</summary>
    public bool HighContrast
    {
        get => highContrast;
        set => Set(ref highContrast, value);
    }

    /// <summary>No shaking, hopping or bouncing: fades instead.</summary>
    public bool LessMotion
    {
        get => lessMotion;
        set => Set(ref lessMotion, value);
    }

    /// <summary>
    /// Scanning: the highlight is always shown and goes through what can be chosen; by itself with one switch
    /// (<see cref="SwitchKey"/> chooses), or one step a press of <see cref="SwitchKey"/> with two switches.
    /// </summary>
    public bool Scanning
    {
        get => scanning;
        set => Set(ref scanning, value);
    }

    /// <summary>Scanning by two switches: <see cref="SwitchKey"/> steps, <see cref="ChooseKey"/> chooses, and nothing steps by itself.</summary>
    public bool TwoSwitches
    {
        get => twoSwitches;
        set => Set(ref twoSwitches, value);
    }

    /// <summary>While scanning, the voice names the thing the highlight comes to (where the scene gives it a name).</summary>
    public bool SpokenScanning
    {
        get => spokenScanning;
        set => Set(ref spokenScanning, value);
    }

    /// <summary>The switch of one-switch scanning (it chooses), the stepping one of two (Space by default).</summary>
    /// <exception cref="ArgumentException">The key is <see cref="Key.None"/>, or the key of <see cref="ChooseKey"/>.</exception>
    public Key SwitchKey
    {
        get => switchKey;
        set
        {
            CheckKey(value, chooseKey);
            Set(ref switchKey, value);
        }
    }

    /// <summary>The choosing switch of two-switch scanning; it also chooses with one switch and with the keys (Enter by default).</summary>
    /// <exception cref="ArgumentException">The key is <see cref="Key.None"/>, or the key of <see cref="SwitchKey"/>.</exception>
    public Key ChooseKey
    {
        get => chooseKey;
        set
        {
            CheckKey(value, switchKey);
            Set(ref chooseKey, value);
        }
    }

    /// <summary>How long the scanning highlight stays on one thing, seconds (<see cref="MinScanStepSeconds"/> to <see cref="MaxScanStepSeconds"/>).</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is outside that range or not a number.</exception>
    public float ScanStepSeconds
    {
        get => scanStepSeconds;
        set => Set(ref scanStepSeconds, InRange(value, MinScanStepSeconds, MaxScanStepSeconds, "A scanning step lasts"));
    }

    /// <summary>How much longer the scanning highlight stays on the first thing of a group (the first food, the first place), seconds (0 to <see cref="MaxFirstItemDwellSeconds"/>).</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is outside that range or not a number.</exception>
    public float FirstItemDwellSeconds
    {
        get => firstItemDwellSeconds;
        set => Set(ref firstItemDwellSeconds, InRange(value, 0, MaxFirstItemDwellSeconds, "The longer stay on the first thing lasts"));
    }

    /// <summary>A press of a switch or key this soon after the one before is ignored (a tremor's second press), seconds (0 to <see cref="MaxIgnoreRepeatSeconds"/>).</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is outside that range or not a number.</exception>
    public float IgnoreRepeatSeconds
    {
        get => ignoreRepeatSeconds;
        set => Set(ref ignoreRepeatSeconds, InRange(value, 0, MaxIgnoreRepeatSeconds, "Presses are ignored for"));
    }

    /// <summary>
    /// Choosing by pointing: the pointer resting this long on a thing chooses it, seconds
    /// (<see cref="MinPointerDwellSeconds"/> to <see cref="MaxPointerDwellSeconds"/>); 0 is off.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is neither 0 nor in that range.</exception>
    public float PointerDwellSeconds
    {
        get => pointerDwellSeconds;
        set => Set(ref pointerDwellSeconds, value == 0 ? 0 : InRange(value, MinPointerDwellSeconds, MaxPointerDwellSeconds, "Resting the pointer chooses after"));
    }

    private static float InRange(float value, float min, float max, string what)
    {
        if (!(value >= min && value <= max))
            throw new ArgumentOutOfRangeException(nameof(value), value, $"{what} {min} to {max} seconds.");
        return value;
    }

    private static void CheckKey(Key value, Key other)
    {
        if (value == Key.None) throw new ArgumentException("A switch needs a key.", nameof(value));
        if (value == other) throw new ArgumentException($"{value} is already the other switch.", nameof(value));
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Changed?.Invoke();
    }
}
