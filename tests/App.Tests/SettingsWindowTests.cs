using App.Tests.Support;
using Engine.Diagnostics;
using Engine.Platform.Storage;
using Tests.Shared.Portal;

namespace App.Tests;

/// <summary>The settings menu in the real window, typed into through the real keyboard path (X11 key events, the window library, the engine's input).</summary>
public sealed class SettingsWindowTests : IDisposable
{
    private const string Nick = "Šárka Žluťoučká";
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [XdotoolFact]
    public async Task A_Czech_nickname_typed_on_the_keyboard_reaches_the_login_unchanged()
    {
        await using var portal = await SeededPortal.StartAsync(Path.Combine(folder.Path, "portal"), Nick);
        using var display = OwnDisplay.Start(1600, 900);
        xdo = new WindowDriver(display?.Name ?? Environment.GetEnvironmentVariable("DISPLAY"));
        var data = Path.Combine(folder.Path, "game");
        using var app = AppProcess.Start(
        [
            "--scene", "Home", "--data-dir", data, "--Sound:Enabled=false",
            "--Window:Width=1280", "--Window:Height=720",
            "--Portal:NetworkServicesEnabled=true",
            $"--Portal:ProductionHost=127.0.0.1:{portal.Port}",
            $"--Http:ExtraTrustedCertificate={portal.CertificatePath}",
        ], new Dictionary<string, string?> { ["DISPLAY"] = xdo.Display });
        var log = Path.Combine(data, "log.txt");
        Assert.True(WindowDriver.WaitForLine(log, "LoginAutoHandler eventStatus: ERROR"), "the start-up login did not end");
        var window = xdo.FindWindow(app.Process);
        Assert.False(string.IsNullOrEmpty(window), "The window cannot be found by its title.");

        // The menu button sits 100 reference pixels (of 1080) from the top left corner: 67 pixels at 1280x720.
        xdo.Run("mousemove", "--window", window, "67", "67");
        xdo.Run("mousedown", "1");
        Thread.Sleep(150);
        xdo.Run("mouseup", "1");

        // The opened menu gives the nickname input the keyboard; Tab moves to the password, Enter logs in. The Czech
        // letters sit on keys of their own, as on a Czech keyboard, so the program reads them rightly however late.
        if (display is not null) xdo.KeepLettersOnKeys(Nick + SeededPortal.Password);
        var credentials = new FileCredentialStore(data, new Log(), platformKeyring: true);
        Assert.True(WindowDriver.WaitForLine(log, "SettingsMenuOpenHandler eventStatus: OK"), "The menu button did not open the menu.");
        // Letters reach the field once the window takes text: the program says so after the input took the keyboard.
        Assert.True(WindowDriver.WaitForLine(log, "Text input on."), "The nickname input did not take the keyboard.");
        // The program is held still while the form is typed, as a loaded machine may hold it: it then reads the name,
        // Tab, the password and Enter in one go, and each must still reach its field in its order (on a display of
        // the test's own, whose keyboard holds the letters).
        var held = display is not null;
        if (held) Signal(app.Process, "STOP");
        try
        {
            xdo.Run("type", "--delay", "150", Nick);
            xdo.Run("key", "--delay", "150", "Tab");
            xdo.Run("type", "--delay", "100", SeededPortal.Password);
            xdo.Run("key", "--delay", "150", "Return");
        }
        finally
        {
            if (held) Signal(app.Process, "CONT");
        }
        Assert.True(WindowDriver.WaitForLine(log, "LoginManualHandler eventStatus: "), "The login from the form gave no outcome.");
        var outcome = WindowDriver.ReadLog(log).Split('\n').First(l => l.Contains("LoginManualHandler eventStatus: ", StringComparison.Ordinal));
        // The login is written off the frame thread, after its outcome.
        WindowDriver.WaitFor(() => credentials.Load() is { User.Length: > 0 });

        var stored = credentials.Load();
        Assert.True(stored is not null, $"No login was stored; the login's outcome: {outcome}");
        Assert.Equal(Nick, stored.User);
        Assert.Equal(SeededPortal.Password, stored.Password);
        Assert.Contains("LoginManualHandler eventStatus: OK", WindowDriver.ReadLog(log), StringComparison.Ordinal);
        Assert.DoesNotContain(SeededPortal.Password, WindowDriver.ReadLog(log), StringComparison.Ordinal);
    }

    private WindowDriver xdo = new(null);

    private static void Signal(System.Diagnostics.Process process, string signal)
    {
        using var kill = System.Diagnostics.Process.Start("kill", ["-" + signal, process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
        Assert.Equal(0, kill.ExitCode);
    }
}
