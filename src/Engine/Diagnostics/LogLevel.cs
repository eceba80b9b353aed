namespace Engine.Diagnostics;

/// <summary>The level of a log line.</summary>
public enum LogLevel
{
    /// <summary>Trace detail for developers.</summary>
    Debug = 0,
    /// <summary>Normal information.</summary>
    Information = 1,
    /// <summary>Something unexpected that the program survives.</summary>
    Warning = 2,
    /// <summary>Something failed.</summary>
    Error = 3,
}
