namespace Engine.Timing;

/// <summary>Yielded by a routine: resume on the first frame on which the condition holds.</summary>
public sealed class WaitUntil
{
    /// <summary>Creates a wait for a condition.</summary>
    public WaitUntil(Func<bool> condition) => Condition = condition ?? throw new ArgumentNullException(nameof(condition));

    /// <summary>The condition checked once a frame.</summary>
    public Func<bool> Condition { get; }
}
