namespace Engine.Platform.Device;

/// <summary>The device the program runs on: its platform and its browser.</summary>
public interface IDevice
{
    /// <summary>The running platform.</summary>
    RuntimePlatformKind Platform { get; }

    /// <summary>
    /// Opens an absolute http or https address in the user's browser. Any other address is refused
    /// with a warning in the log; returns false when refused or when the browser could not be started.
    /// </summary>
    bool OpenUrl(string url);
}
