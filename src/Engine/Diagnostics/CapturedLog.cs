namespace Engine.Diagnostics;

/// <summary>A sink that keeps every line in memory, for tests and the headless host.</summary>
public sealed class CapturedLog : ILogSink
{
    private readonly List<(LogLevel Level, string Message)> lines = new();

    /// <summary>The lines written so far, in order.</summary>
    public IReadOnlyList<(LogLevel Level, string Message)> Lines => lines;

    /// <inheritdoc />
    public void Write(LogLevel level, string message) => lines.Add((level, message));

    /// <summary>Forgets the lines written so far.</summary>
    public void Clear() => lines.Clear();
}
