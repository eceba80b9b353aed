namespace Engine.Timing;

/// <summary>
/// Game time of one runtime: absolute seconds of scaled time, the step of the current frame and the time
/// scale. The host advances it once a frame from its injected clock; while a wait is resumed,
/// <see cref="Time"/> reads the moment that wait came due, so results do not depend on the frame rate.
/// </summary>
public sealed class GameTime
{
    private float timeScale = 1f;

    /// <summary>Scaled game time in seconds; inside a resumed wait, the time that wait came due.</summary>
    public double Time { get; internal set; }

    /// <summary>Scaled game time at the start of the current frame's work.</summary>
    public double FrameTime { get; private set; }

    /// <summary>Scaled seconds that the current frame advanced.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Unscaled seconds since the runtime started.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Unscaled seconds that the current frame advanced.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Number of frames run so far.</summary>
    public long FrameCount { get; private set; }

    /// <summary>How fast game time runs against real time (0 stops it).</summary>
    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale must be zero or positive.");
            timeScale = value;
        }
    }

    internal void BeginFrame(double realDelta)
    {
        if (realDelta < 0 || double.IsNaN(realDelta)) throw new ArgumentOutOfRangeException(nameof(realDelta), realDelta, "A frame cannot go back in time.");
        FrameCount++;
        UnscaledDeltaTime = (float)realDelta;
        UnscaledTime += realDelta;
        var scaled = realDelta * timeScale;
        DeltaTime = (float)scaled;
        FrameTime += scaled;
        Time = FrameTime;
    }

    internal void RestoreFrameTime() => Time = FrameTime;
}
