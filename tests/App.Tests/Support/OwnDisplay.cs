using System.Diagnostics;

namespace App.Tests.Support;

/// <summary>
/// An Xvfb server of a test's own, on the display number it picks, so that other tests' windows can neither
/// cover the program's window nor take its keys and clicks.
/// </summary>
public sealed class OwnDisplay : IDisposable
{
    private readonly Process server;

    private OwnDisplay(Process server, string name)
    {
        this.server = server;
        Name = name;
    }

    /// <summary>The display's name, for DISPLAY.</summary>
    public string Name { get; }

    /// <summary>
    /// Starts a server with one screen of the size given; null where Xvfb is missing. The program's window opens no
    /// larger than the screen less room for a title bar, so a screen for a window of a set size is larger than it.
    /// </summary>
    public static OwnDisplay? Start(int width, int height)
    {
        var xvfb = TestEnvironment.FindProgram("Xvfb");
        if (xvfb is null) return null;
        var start = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
        var server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start.");
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var number = server.StandardOutput.ReadLineAsync();
        if (!number.Wait(TimeSpan.FromSeconds(30)) || string.IsNullOrWhiteSpace(number.Result))
        {
            server.Kill();
            server.Dispose();
            throw new InvalidOperationException("Xvfb did not say which display it serves.");
        }
        return new OwnDisplay(server, ":" + number.Result.Trim());
    }

    public void Dispose()
    {
        if (!server.HasExited) server.Kill();
        server.WaitForExit();
        server.Dispose();
    }
}
