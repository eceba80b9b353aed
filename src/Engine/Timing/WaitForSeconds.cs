namespace Engine.Timing;

/// <summary>
/// Yielded by a routine: resume after this many seconds of scaled game time (zero or less: the next frame).
/// The length is read when the routine yields the wait, so a routine may keep one wait and yield it again
/// with a new length.
/// </summary>
public sealed class WaitForSeconds
{
    /// <summary>Creates a wait.</summary>
    public WaitForSeconds(double seconds) => Seconds = seconds;

    /// <summary>The length of the wait.</summary>
    public double Seconds { get; set; }
}
