using System.Diagnostics;

namespace App.Tests.Support;

/// <summary>
/// A Wayland compositor of a test's own: weston's headless backend drawing with pixman (no graphics card), one output
/// of the size and scale given, in a runtime folder of its own. Ready once its socket is there.
/// </summary>
public sealed class Weston : IDisposable
{
    private readonly Process process;
    private readonly TempFolder runtime = new();

    private Weston(int width, int height, int scale)
    {
        // Wayland's runtime folder must be private to the user.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(runtime.Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var start = new ProcessStartInfo("weston") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--backend=headless-backend.so", "--use-pixman", $"--width={width}", $"--height={height}", $"--scale={scale}", $"--socket={Socket}", "--idle-time=0" })
            start.ArgumentList.Add(a);
        start.Environment["XDG_RUNTIME_DIR"] = runtime.Path;
        start.Environment.Remove("WAYLAND_DISPLAY");
        start.Environment.Remove("DISPLAY");
        process = Process.Start(start) ?? throw new InvalidOperationException("weston did not start.");
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>The compositor's socket name, for WAYLAND_DISPLAY.</summary>
    public string Socket => "test-wayland";

    /// <summary>The runtime folder the socket is in, for XDG_RUNTIME_DIR.</summary>
    public string RuntimeFolder => runtime.Path;

    /// <summary>Starts weston and waits (bounded) until it takes clients.</summary>
    public static Weston Start(int width, int height, int scale = 1)
    {
        var weston = new Weston(width, height, scale);
        try
        {
            Assert.True(WindowDriver.WaitFor(() => weston.process.HasExited || File.Exists(Path.Combine(weston.RuntimeFolder, weston.Socket))), "weston made no socket.");
            Assert.False(weston.process.HasExited, "weston ended at once.");
            return weston;
        }
        catch
        {
            weston.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.WaitForExit(TimeSpan.FromSeconds(10));
        process.Dispose();
        runtime.Dispose();
    }
}
