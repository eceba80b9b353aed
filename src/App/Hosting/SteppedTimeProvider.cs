namespace App.Hosting;

/// <summary>A clock that moves only when told, for runs stepped as fast as possible. Main thread only.</summary>
public sealed class SteppedTimeProvider : TimeProvider
{
    private long ticks;

    /// <inheritdoc />
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    /// <inheritdoc />
    public override long GetTimestamp() => ticks;

    /// <summary>Moves the clock forward.</summary>
    public void Advance(TimeSpan step)
    {
        if (step < TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(step), step, "A clock cannot go back.");
        ticks += step.Ticks;
    }
}
