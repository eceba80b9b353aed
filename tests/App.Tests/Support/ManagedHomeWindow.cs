namespace App.Tests.Support;

/// <summary>The program on its home scene in a 1280x720 window, on a 1600x900 display of its own under a window manager.</summary>
public static class ManagedHomeWindow
{
    /// <summary>
    /// Starts Xvfb, <paramref name="manager"/> on it (none for null) and the program with its data in
    /// <paramref name="data"/>; runs <paramref name="body"/> with the driver, the window's id and the program's log
    /// file, then ends the program.
    /// </summary>
    public static void Run(string? manager, string data, Action<WindowDriver, string, string> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        using var display = OwnDisplay.Start(1600, 900) ?? throw new InvalidOperationException("Xvfb is needed for a display of the test's own.");
        using var wm = manager is null ? null : WindowManager.Start(manager, display.Name);
        var xdo = new WindowDriver(display.Name);
        var (app, window) = xdo.StartHome(data);
        using var running = app;
        body(xdo, window, Path.Combine(data, "log.txt"));
        app.Process.Kill();
        app.Process.WaitForExit();
    }
}
