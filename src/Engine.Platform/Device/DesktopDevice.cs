using System.ComponentModel;
using System.Diagnostics;
using Engine.Diagnostics;

namespace Engine.Platform.Device;

/// <summary>
/// The device of the native desktop program. Opens addresses in the user's default browser:
/// "xdg-open" on Linux and other Unix systems, "open" on macOS, the shell on Windows. The address is
/// passed as a single argument, never through a command line that a shell would read.
/// </summary>
public sealed class DesktopDevice : IDevice
{
    private readonly Log log;

    /// <summary>Makes the device.</summary>
    public DesktopDevice(Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        this.log = log;
    }

    /// <inheritdoc />
    public RuntimePlatformKind Platform => RuntimePlatformKind.Desktop;

    /// <inheritdoc />
    public bool OpenUrl(string url)
    {
        var uri = BrowserAddress.Check(url, log);
        if (uri is null) return false;
        var start = StartInfo(uri.AbsoluteUri);
        try
        {
            using var process = Process.Start(start);
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            log.Error($"Device: cannot start the browser ({start.FileName}): {e.Message}");
            return false;
        }
    }

    /// <summary>How the browser is started for <paramref name="address"/> on this system.</summary>
    internal static ProcessStartInfo StartInfo(string address)
    {
        if (OperatingSystem.IsWindows())
        {
            // The shell opens the default browser for an http(s) address; the scheme was checked.
            return new ProcessStartInfo(address) { UseShellExecute = true };
        }
        var start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open")
        {
            UseShellExecute = false,
            RedirectStandardOutput = false,
            RedirectStandardError = false,
        };
        start.ArgumentList.Add(address);
        return start;
    }
}
