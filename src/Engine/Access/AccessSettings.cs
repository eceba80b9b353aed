namespace Engine.Access;

/// <summary>
/// How the running game is played and shown for a child who needs it: high contrast, less motion, and
/// one-switch scanning with its step time. The defaults are the everyday game. A grown-up's switches
/// write them (the host keeps them in its preference store); scenes and the engine read them.
/// Lifecycle: one per runtime, for the whole run.
/// </summary>
public sealed class AccessSettings
{
    /// <summary>The time the scanning highlight stays on one thing by default, seconds.</summary>
    public const float DefaultScanStepSeconds = 1.5f;

    /// <summary>The shortest scanning step, seconds.</summary>
    public const float MinScanStepSeconds = 0.5f;

    /// <summary>The longest scanning step, seconds.</summary>
    public const float MaxScanStepSeconds = 10f;

    private bool highContrast;
    private bool lessMotion;
    private bool scanning;
    private float scanStepSeconds = DefaultScanStepSeconds;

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

    /// <summary>The highlight steps through what can be chosen by itself; one key (Space) chooses.</summary>
    public bool Scanning
    {
        get => scanning;
        set => Set(ref scanning, value);
    }

    /// <summary>How long the scanning highlight stays on one thing, seconds (<see cref="MinScanStepSeconds"/> to <see cref="MaxScanStepSeconds"/>).</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is outside that range or not a number.</exception>
    public float ScanStepSeconds
    {
        get => scanStepSeconds;
        set
        {
            if (!(value >= MinScanStepSeconds && value <= MaxScanStepSeconds))
                throw new ArgumentOutOfRangeException(nameof(value), value, $"A scanning step lasts {MinScanStepSeconds} to {MaxScanStepSeconds} seconds.");
            Set(ref scanStepSeconds, value);
        }
    }

    private void Set<T>(ref T field, T value) where T : IEquatable<T>
    {
        if (field.Equals(value)) return;
        field = value;
        Changed?.Invoke();
    }
}
