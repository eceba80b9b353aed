namespace Engine.Desktop.Windowing;

/// <summary>
/// Holds the frames to at most a number a second on the injected clock, so that a driver without vsync
/// does not draw flat out: each frame waits for its slot; a frame that comes late starts the count anew
/// (no burst of frames to catch up). Lifecycle: one per window; <see cref="EndFrame"/> after each frame.
/// </summary>
public sealed class FramePacer
{
    private readonly TimeProvider clock;
    private readonly Action<TimeSpan> wait;
    private readonly long period;
    private long? last;

    /// <summary>
    /// Paces to <paramref name="framesPerSecond"/> (0: no cap) on <paramref name="clock"/>;
    /// <paramref name="wait"/> waits the given time (the window waits precisely on the system's timer).
    /// </summary>
    public FramePacer(TimeProvider clock, int framesPerSecond, Action<TimeSpan> wait)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(framesPerSecond);
        this.clock = clock ?? throw new ArgumentNullException(nameof(clock));
        this.wait = wait ?? throw new ArgumentNullException(nameof(wait));
        period = framesPerSecond == 0 ? 0 : clock.TimestampFrequency / framesPerSecond;
    }

    /// <summary>Waits until the next frame's slot.</summary>
    public void EndFrame()
    {
        if (period == 0) return;
        var now = clock.GetTimestamp();
        if (last is { } previous && now - previous < period)
        {
            var next = previous + period;
            wait(TimeSpan.FromSeconds((double)(next - now) / clock.TimestampFrequency));
            last = next;
            return;
        }
        last = now;
    }
}
