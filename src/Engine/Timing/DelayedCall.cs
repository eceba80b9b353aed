namespace Engine.Timing;

/// <summary>A handle of a delayed call that can be cancelled before it runs.</summary>
public sealed class DelayedCall
{
    private readonly Action cancel;
    private readonly Func<bool> finished;

    internal DelayedCall(Action cancel, Func<bool> finished)
    {
        this.cancel = cancel;
        this.finished = finished;
    }

    /// <summary>True once the call has run or been cancelled.</summary>
    public bool IsFinished => finished();

    /// <summary>Cancels the call if it has not run yet.</summary>
    public void Cancel() => cancel();
}
