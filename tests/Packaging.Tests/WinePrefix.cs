using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Packaging.Tests;

/// <summary>
/// A fresh 64-bit Wine prefix (Debian's wine) for running the Windows package, with an X server of its own for the
/// program's window and a home folder of its own (Wine links the user's Desktop and Documents there). The .NET
/// single-file program needs DOTNET_PELoader_DisableMapping=1 under Wine 8 (it refuses the memory reservation the
/// runtime otherwise asks for); Wine's own .NET and browser are left out, and so are Linux menu entries for the
/// shortcuts an installer makes. Lifecycle: the Windows tests' class fixture; made on first use
/// (<see cref="Boot"/>), ended (wineserver -k, X server stopped, folders deleted) by <see cref="Dispose"/>.
/// </summary>
public sealed class WinePrefix : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(3);
    private readonly string root = Directory.CreateTempSubdirectory("wine-tests-").FullName;
    private Process? xvfb;

    /// <summary>The prefix (WINEPREFIX).</summary>
    public string Prefix => Path.Combine(root, "prefix");

    private string Home => Path.Combine(root, "home");

    /// <summary>The X display the program's windows open on.</summary>
    public string Display { get; private set; } = "";

    /// <summary>The Wine user's folder (C:\users\NAME), named after the Unix user.</summary>
    public string UserFolder => Path.Combine(Prefix, "drive_c", "users", Environment.UserName);

    /// <summary>The Wine user's %LOCALAPPDATA%.</summary>
    public string LocalAppData => Path.Combine(UserFolder, "AppData", "Local");

    /// <summary>Starts the X server and makes the prefix, once; fails the test when Wine is missing.</summary>
    public void Boot()
    {
        if (xvfb is not null) return;
        Assert.True(FindProgram("wine") is not null && FindProgram("wineserver") is not null, "Wine is needed (Debian packages wine and wine64; .ci/run installs them).");
        Directory.CreateDirectory(Home);
        xvfb = StartXvfb(out var display);
        Display = display;
        Check(Run("wineboot", ["-i"]), "wineboot -i");
        // A crash ends the program without Wine's crash dialog waiting for a click.
        Check(Run("wine", ["reg", "add", @"HKCU\Software\Wine\WineDbg", "/v", "ShowCrashDialog", "/t", "REG_DWORD", "/d", "0", "/f"]), "wine reg add");
        WaitForWine();
    }

    /// <summary>A Unix path as the program under Wine sees it (Z:\...).</summary>
    public static string WindowsPath(string path) => "Z:" + Path.GetFullPath(path).Replace('/', '\\');

    /// <summary>How to start <paramref name="program"/> (wine, wineserver, wineboot) with <paramref name="args"/> in this prefix.</summary>
    public ProcessStartInfo Start(string program, IEnumerable<string> args)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = root };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["WINEPREFIX"] = Prefix;
        start.Environment["WINEARCH"] = "win64";
        start.Environment["WINEDEBUG"] = "-all";
        start.Environment["WINEDLLOVERRIDES"] = "mscoree,mshtml=;winemenubuilder.exe=d";
        start.Environment["DOTNET_PELoader_DisableMapping"] = "1";
        start.Environment["HOME"] = Home;
        start.Environment["DISPLAY"] = Display;
        start.Environment.Remove("WAYLAND_DISPLAY");
        foreach (var key in start.Environment.Keys.Where(k => k.StartsWith("XDG_", StringComparison.Ordinal) || k.StartsWith("POCITANI_", StringComparison.Ordinal)).ToList())
            start.Environment.Remove(key);
        return start;
    }

    /// <summary>Runs a program in the prefix to its end (bounded); its exit code and output.</summary>
    public (int ExitCode, string Output, string Error) Run(string program, IEnumerable<string> args)
    {
        using var process = Process.Start(Start(program, args)) ?? throw new InvalidOperationException($"{program} did not start.");
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Limit))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} {string.Join(' ', args)} did not end within {Limit}.");
        }
        return (process.ExitCode, output.Result, error.Result);
    }

    /// <summary>Waits until every program of the prefix has ended (an uninstaller goes on in a copy of itself).</summary>
    public void WaitForWine() => Check(Run("wineserver", ["-w"]), "wineserver -w");

    /// <summary>Ends every program of the prefix.</summary>
    public void KillWine() => Run("wineserver", ["-k"]);

    /// <summary>A registry key of the Wine user as text (wine reg export), or null when it is missing.</summary>
    public string? RegistryKey(string key)
    {
        var file = Path.Combine(root, "key.reg");
        File.Delete(file);
        var export = Run("wine", ["reg", "export", key, WindowsPath(file), "/y"]);
        if (export.ExitCode != 0 || !File.Exists(file)) return null;
        return File.ReadAllText(file, Encoding.Unicode);
    }

    private static void Check((int ExitCode, string Output, string Error) run, string what) =>
        Assert.True(run.ExitCode == 0, $"{what} failed ({run.ExitCode}): {run.Error}");

    private static Process StartXvfb(out string display)
    {
        var start = new ProcessStartInfo(FindProgram("Xvfb") ?? throw new InvalidOperationException("Xvfb is needed for the Windows program's window."))
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1600x900x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
        var server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start.");
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var number = server.StandardOutput.ReadLineAsync();
        if (!number.Wait(TimeSpan.FromSeconds(30)) || string.IsNullOrWhiteSpace(number.Result))
        {
            server.Kill();
            throw new InvalidOperationException("Xvfb did not say which display it serves.");
        }
        display = ":" + number.Result.Trim().ToString(CultureInfo.InvariantCulture);
        return server;
    }

    /// <summary>The full path of a program on PATH, or null.</summary>
    public static string? FindProgram(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    public void Dispose()
    {
        if (xvfb is not null)
        {
            KillWine();
            if (!xvfb.HasExited) xvfb.Kill();
            xvfb.WaitForExit(10_000);
            xvfb.Dispose();
        }
        Directory.Delete(root, recursive: true);
    }
}
