using System.Diagnostics;

namespace App.Tests.Support;

/// <summary>
/// A window manager running on a test's own display, with a home folder of its own (so that none writes into the
/// user's), ready once it has taken over the screen (it names itself on the root window, _NET_SUPPORTING_WM_CHECK).
/// </summary>
public sealed class WindowManager : IDisposable
{
    private readonly Process process;
    private readonly TempFolder home = new();

    private WindowManager(string name, string display)
    {
        var start = new ProcessStartInfo(name) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (name == "xfwm4")
        {
            // xfwm4 reads its settings through Xfconf on a session bus, which a bare display lacks: it gets one of its own,
            // and draws no compositing effects (the tests look at input).
            start.FileName = "dbus-run-session";
            foreach (var a in new[] { "--", "xfwm4", "--compositor=off" }) start.ArgumentList.Add(a);
        }
        start.Environment["DISPLAY"] = display;
        start.Environment["HOME"] = home.Path;
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(home.Path, ".config");
        if (name == "fluxbox")
        {
            // No wallpaper: without a program to set one, fluxbox's fbsetbg opens a message window that outlives it.
            Directory.CreateDirectory(Path.Combine(home.Path, ".fluxbox"));
            File.WriteAllText(Path.Combine(home.Path, ".fluxbox", "overlay"), "background: none\n");
        }
        process = Process.Start(start) ?? throw new InvalidOperationException($"{name} did not start.");
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>Starts <paramref name="name"/> on <paramref name="display"/> and waits (bounded) until it manages the screen.</summary>
    public static WindowManager Start(string name, string display)
    {
        var manager = new WindowManager(name, display);
        try
        {
            Assert.True(WindowDriver.WaitFor(() => manager.process.HasExited || Manages(display)), $"{name} did not take over the display.");
            Assert.False(manager.process.HasExited, $"{name} ended at once (exit code {(manager.process.HasExited ? manager.process.ExitCode : 0)}).");
            return manager;
        }
        catch
        {
            manager.Dispose();
            throw;
        }
    }

    private static bool Manages(string display)
    {
        var start = new ProcessStartInfo("xprop", "-root _NET_SUPPORTING_WM_CHECK") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.Environment["DISPLAY"] = display;
        using var xprop = Process.Start(start);
        if (xprop is null) return false;
        var output = xprop.StandardOutput.ReadToEndAsync();
        return xprop.WaitForExit(TimeSpan.FromSeconds(10)) && output.GetAwaiter().GetResult().Contains("window id #", StringComparison.Ordinal);
    }

    public void Dispose()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        // Bounded: a program the window manager started may still hold its output open.
        process.WaitForExit(TimeSpan.FromSeconds(10));
        process.Dispose();
        home.Dispose();
    }
}
