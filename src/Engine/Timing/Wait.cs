namespace Engine.Timing;

/// <summary>Short forms of the waits a routine yields.</summary>
public static class Wait
{
    /// <summary>Resume after <paramref name="seconds"/> of scaled game time.</summary>
    public static WaitForSeconds Seconds(double seconds) => new(seconds);

    /// <summary>Resume once the condition holds.</summary>
    public static WaitUntil Until(Func<bool> condition) => new(condition);

    /// <summary>Resume on the next frame (the same as yielding null).</summary>
    public static object? NextFrame => null;
}
