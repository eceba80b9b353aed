namespace Engine.Platform.Device;

/// <summary>The device the program runs on: its platform and its browser.</summary>
public interface IDevice
{
    /// <summary>The running platform.</summary>
    RuntimePlatformKind Platform { get; }

    /// <summary>
    /// Opens an absolute http or https address in the user's browser. Any other address is refused
    /// with a warning in the log. The task completes off the caller's thread (poll it) with false when
    /// the address was refused, the browser could not be started or the system's opener said it failed,
    /// and true once the opener has handed the address on (or still runs after a few seconds, as a
    /// browser started in its place does).
    /// </summary>
    Task<bool> OpenUrl(string url);
}
