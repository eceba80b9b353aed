using System.ComponentModel;
using System.Diagnostics;
using Engine.Diagnostics;

namespace Engine.Platform.Device;

/// <summary>
/// The device of the native desktop program. Opens addresses in the user's default browser:
/// "xdg-open" on Linux and other Unix systems, "open" on macOS, the shell on Windows. The address is
/// passed as a single argument, never through a command line that a shell would read. The opener's
/// exit code tells whether it found a browser ("xdg-open" without one exits with 3); one still
/// running after <see cref="OpenerWait"/> counts as opened (it may be the browser itself).
/// </summary>
public sealed class DesktopDevice : IDevice
{
    /// <summary>How long an opener is waited for before it counts as having opened the address.</summary>
    public static readonly TimeSpan OpenerWait = TimeSpan.FromSeconds(5);

    private readonly Log log;
    private readonly string? opener;

    /// <summary>Makes the device; <paramref name="opener"/> replaces the system's opener program (for tests).</summary>
    public DesktopDevice(Log log, string? opener = null)
    {
        ArgumentNullException.ThrowIfNull(log);
        this.log = log;
        this.opener = opener;
    }

    /// <inheritdoc />
    public RuntimePlatformKind Platform => RuntimePlatformKind.Desktop;

    /// <inheritdoc />
    public Task<bool> OpenUrl(string url)
    {
        var uri = BrowserAddress.Check(url, log);
        if (uri is null) return Task.FromResult(false);
        var start = StartInfo(uri.AbsoluteUri);
        if (opener is not null) start.FileName = opener;
        return Task.Run(() => Open(start));
    }

    private async Task<bool> Open(ProcessStartInfo start)
    {
        Process? process;
        try
        {
            process = Process.Start(start);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            log.Error($"Device: cannot start the browser ({start.FileName}): {e.Message}");
            return false;
        }
        // The shell hands the address on without a process of its own.
        if (process is null) return true;
        using (process)
        {
            using var wait = new CancellationTokenSource(OpenerWait);
            try
            {
                await process.WaitForExitAsync(wait.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return true;
            }
            if (process.ExitCode == 0) return true;
            log.Error($"Device: the browser could not be opened ({start.FileName} ended with exit code {process.ExitCode}).");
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
