using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Packaging.Tests;

/// <summary>
/// The local portal (the built src/Portal program) seeded with one child and serving HTTPS on localhost and a free
/// port from a data folder of its own, for the Windows program's login under Wine. Lifecycle: <see cref="Start"/>
/// waits until it serves; <see cref="Dispose"/> stops it.
/// </summary>
public sealed class LocalPortal : IDisposable
{
    private readonly Process process;

    private LocalPortal(Process process, int port, string certificate)
    {
        this.process = process;
        Port = port;
        Certificate = certificate;
    }

    /// <summary>The port it serves on.</summary>
    public int Port { get; }

    /// <summary>Its certificate (PEM), for the program to trust.</summary>
    public string Certificate { get; }

    /// <summary>Seeds <paramref name="folder"/> with the child <paramref name="nick"/> and starts serving.</summary>
    public static LocalPortal Start(string folder, string nick, string password)
    {
        var dll = Program;
        Directory.CreateDirectory(folder);
        var seed = Process.Start(Info(dll, ["seed", "--data-dir", folder, "--nick", nick, "--password", password]))!;
        var seeded = seed.StandardOutput.ReadToEndAsync();
        var seedError = seed.StandardError.ReadToEndAsync();
        Assert.True(seed.WaitForExit(TimeSpan.FromMinutes(1)) && seed.ExitCode == 0, $"The portal was not seeded: {seeded.Result} {seedError.Result}");
        var port = FreePort();
        var serving = new TaskCompletionSource();
        var process = Process.Start(Info(dll, ["--data-dir", folder, "--urls", $"https://localhost:{port}"]))!;
        process.OutputDataReceived += (_, e) => { if (e.Data?.Contains("Portal serving", StringComparison.Ordinal) == true) serving.TrySetResult(); };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var portal = new LocalPortal(process, port, Path.Combine(folder, "portal-certificate.pem"));
        if (!serving.Task.Wait(TimeSpan.FromMinutes(1)))
        {
            portal.Dispose();
            throw new TimeoutException("The local portal did not start serving.");
        }
        return portal;
    }

    // The portal as the solution's build made it, in the configuration the tests were built in.
    private static string Program
    {
        get
        {
#if DEBUG
            const string configuration = "Debug";
#else
            const string configuration = "Release";
#endif
            var path = Path.Combine(Packages.RepoRoot, "src", "Portal", "bin", configuration, "net10.0", "CountingGame.Portal.dll");
            Assert.True(File.Exists(path), $"The portal is not built: {path} is missing (dotnet build CountingGame.slnx builds it).");
            return path;
        }
    }

    private static ProcessStartInfo Info(string dll, IEnumerable<string> args)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(dll);
        foreach (var a in args) start.ArgumentList.Add(a);
        return start;
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public void Dispose()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.WaitForExit(10_000);
        process.Dispose();
    }
}
