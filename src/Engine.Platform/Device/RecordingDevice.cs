using Engine.Diagnostics;

namespace Engine.Platform.Device;

/// <summary>
/// A device for tests and the headless host: it opens nothing and records every address it would
/// have opened. Addresses are checked as on the real device.
/// </summary>
public sealed class RecordingDevice : IDevice
{
    private readonly Log log;
    private readonly List<string> opened = new();

    /// <summary>A device that reports <paramref name="platform"/>.</summary>
    public RecordingDevice(Log log, RuntimePlatformKind platform = RuntimePlatformKind.Desktop)
    {
        ArgumentNullException.ThrowIfNull(log);
        this.log = log;
        Platform = platform;
    }

    /// <inheritdoc />
    public RuntimePlatformKind Platform { get; set; }

    /// <summary>Whether a browser can be started; without one an accepted address is not opened and the call answers false.</summary>
    public bool HasBrowser { get; set; } = true;

    /// <summary>The addresses accepted so far, in order, as they would be handed to the browser.</summary>
    public IReadOnlyList<string> OpenedUrls => opened;

    /// <inheritdoc />
    public Task<bool> OpenUrl(string url)
    {
        var uri = BrowserAddress.Check(url, log);
        if (uri is null) return Task.FromResult(false);
        if (!HasBrowser)
        {
            log.Error("Device: cannot start the browser (none is installed).");
            return Task.FromResult(false);
        }
        opened.Add(uri.AbsoluteUri);
        return Task.FromResult(true);
    }
}
