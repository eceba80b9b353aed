namespace Engine.Desktop.Tests.Support;

/// <summary>A clock the test moves by hand.</summary>
public sealed class ManualClock : TimeProvider
{
    private long ticks;

    /// <inheritdoc />
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    /// <inheritdoc />
    public override long GetTimestamp() => ticks;

    /// <summary>Moves the clock on.</summary>
    public void Advance(double seconds) => ticks += TimeSpan.FromSeconds(seconds).Ticks;
}
