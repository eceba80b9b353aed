namespace Engine.Timing;

/// <summary>Something a routine can yield to wait for, such as an HTTP request: resumes once it is done.</summary>
public interface IWaitCondition
{
    /// <summary>True once the thing waited for has happened.</summary>
    bool IsDone { get; }
}
