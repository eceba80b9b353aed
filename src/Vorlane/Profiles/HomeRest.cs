namespace Vorlane.Profiles;

/// <summary>
/// Whether the home scene rests because the child's play time for the day is over: while it rests, the play
/// control sleeps and the game cannot be started; the grown-ups' button still works. The program begins the
/// rest when the time runs out and ends it on the next day; the grown-ups' gate lifts it (<see cref="Lift"/>),
/// which lets the child play on for the rest of that day. A runtime service, one per run; used from the main thread.
/// </summary>
public sealed class HomeRest
{
    /// <summary>True while the home scene rests.</summary>
    public bool IsResting { get; private set; }

    /// <summary>Raised when <see cref="IsResting"/> changes.</summary>
    public event Action? Changed;

    /// <summary>Raised when a grown-up lifted the rest through the gate.</summary>
    public event Action? Lifted;

    /// <summary>The day's play time is over: the home scene rests.</summary>
    public void Begin() => Set(true);

    /// <summary>A new day began: the home scene plays again.</summary>
    public void End() => Set(false);

    /// <summary>A grown-up passed the gate: the home scene plays again and the day's limit is lifted.</summary>
    public void Lift()
    {
        var was = IsResting;
        Set(false);
        if (was) Lifted?.Invoke();
    }

    private void Set(bool resting)
    {
        if (IsResting == resting) return;
        IsResting = resting;
        Changed?.Invoke();
    }
}
