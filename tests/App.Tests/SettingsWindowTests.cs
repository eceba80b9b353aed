using System.Diagnostics;
using App.Tests.Support;
using Engine.Diagnostics;
using Engine.Platform.Storage;
using Tests.Shared.Portal;

namespace App.Tests;

/// <summary>The settings menu in the real window, typed into through the real keyboard path (X11 key events, raylib, the engine's input).</summary>
public sealed class SettingsWindowTests : IDisposable
{
    private const string Nick = "Šárka Žluťoučká";
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [KeyboardFact]
    public async Task A_Czech_nickname_typed_on_the_keyboard_reaches_the_login_unchanged()
    {
        await using var portal = await SeededPortal.StartAsync(Path.Combine(folder.Path, "portal"), Nick);
        var data = Path.Combine(folder.Path, "game");
        using var app = AppProcess.Start(
        [
            "--scene", "Home", "--data-dir", data, "--Sound:Enabled=false",
            "--Portal:NetworkServicesEnabled=true",
            $"--Portal:ProductionHost=127.0.0.1:{portal.Port}",
            $"--Http:ExtraTrustedCertificate={portal.CertificatePath}",
        ]);
        var log = Path.Combine(data, "log.txt");
        Assert.True(WaitFor(() => File.Exists(log) && ReadShared(log).Contains("LoginAutoHandler eventStatus: ERROR", StringComparison.Ordinal), TimeSpan.FromSeconds(90)),
            "the start-up login did not end");
        var window = Xdotool("search", "--sync", "--onlyvisible", "--name", "Počítání s výtahem").Split('\n')[0].Trim();

        // The menu button sits 100 reference pixels (of 1080) from the top left corner: 67 pixels at 1280x720.
        Xdotool("mousemove", "--window", window, "67", "67");
        Xdotool("mousedown", "1");
        Thread.Sleep(150);
        Xdotool("mouseup", "1");

        // The opened menu gives the nickname input the keyboard; Tab moves to the password, Enter logs in.
        // xdotool maps a letter that the keyboard lacks onto a spare key just before pressing it, and a
        // client may now and then read that press before the new mapping: a failed attempt is typed again.
        var credentials = new FileCredentialStore(data, new Log(), platformKeyring: true);
        for (var attempt = 0; attempt < 3 && credentials.Load() is not { User.Length: > 0 }; attempt++)
        {
            Thread.Sleep(500);
            Clear(Nick.Length + 8);
            Xdotool("type", "--delay", "150", Nick);
            Xdotool("key", "--delay", "150", "Tab");
            Clear(SeededPortal.Password.Length + 8);
            Xdotool("type", "--delay", "100", SeededPortal.Password);
            Xdotool("key", "--delay", "150", "Return");
            WaitFor(() => credentials.Load() is { User.Length: > 0 }, TimeSpan.FromSeconds(15));
            if (credentials.Load() is not { User.Length: > 0 }) Xdotool("key", "--delay", "100", "shift+Tab");
        }

        var stored = credentials.Load();
        Assert.NotNull(stored);
        Assert.Equal(Nick, stored.User);
        Assert.Equal(SeededPortal.Password, stored.Password);
        Assert.Contains("LoginManualHandler eventStatus: OK", ReadShared(log), StringComparison.Ordinal);
        Assert.DoesNotContain(SeededPortal.Password, ReadShared(log), StringComparison.Ordinal);
    }

    // Empties the focused input: its end, then Backspace for each letter it may hold.
    private static void Clear(int letters) =>
        Xdotool(["key", "--delay", "20", "End", .. Enumerable.Repeat("BackSpace", letters)]);

    private static bool WaitFor(Func<bool> condition, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > limit) return false;
            Thread.Sleep(100);
        }
        return true;
    }

    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    private static string Xdotool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("xdotool did not start.");
        var output = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            process.Kill();
            throw new TimeoutException($"xdotool {string.Join(' ', args)} did not end.");
        }
        Assert.True(process.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed: {process.StandardError.ReadToEnd()}");
        return output.GetAwaiter().GetResult();
    }
}
