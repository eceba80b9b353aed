using System.Diagnostics;

namespace Tests.Shared.Display;

/// <summary>
/// A PulseAudio server of one test's own, on a socket in a temporary folder, whose one sink (a null sink) is its
/// default: a program started with <see cref="Variables"/> plays there from its first sample, with no stream to
/// move, and a recording of <see cref="Monitor"/> holds that program's sound alone, whatever else plays on the
/// machine. Started by <see cref="Start"/>, ended (and its folder deleted) on dispose.
/// </summary>
public sealed class PrivateSoundServer : IDisposable
{
    private const string Sink = "recorded";
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(60);
    private readonly Process server;
    private readonly string folder;

    private PrivateSoundServer(Process server, string folder)
    {
        this.server = server;
        this.folder = folder;
    }

    /// <summary>The server's address, for PULSE_SERVER.</summary>
    public string Address => "unix:" + Path.Combine(folder, "native");

    /// <summary>The source that records what plays on the server's sink.</summary>
    public string Monitor => Sink + ".monitor";

    /// <summary>The variables that send a program's sound (and a recorder's) to this server.</summary>
    public IReadOnlyDictionary<string, string?> Variables => new Dictionary<string, string?> { ["PULSE_SERVER"] = Address };

    /// <summary>Starts a server (pulseaudio, Debian package pulseaudio) and waits, bounded, until it answers.</summary>
    public static PrivateSoundServer Start()
    {
        var pulseaudio = TestEnvironment.FindProgram("pulseaudio") ?? throw new InvalidOperationException("pulseaudio (Debian package pulseaudio) is not installed.");
        var folder = Directory.CreateTempSubdirectory("sound-server-").FullName;
        var start = new ProcessStartInfo(pulseaudio) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[]
        {
            "-n", "--daemonize=no", "--exit-idle-time=-1", "--use-pid-file=false", "--disable-shm=true", "--log-target=stderr",
            "--load=module-null-sink sink_name=" + Sink,
            $"--load=module-native-protocol-unix socket={Path.Combine(folder, "native")} auth-anonymous=1",
        })
        {
            start.ArgumentList.Add(a);
        }
        // Its own runtime and home folders: no pid file, cookie or configuration of the machine's own server is shared.
        start.Environment["XDG_RUNTIME_DIR"] = folder;
        start.Environment["HOME"] = folder;
        start.Environment.Remove("PULSE_SERVER");
        var process = Process.Start(start) ?? throw new InvalidOperationException("pulseaudio did not start.");
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var sound = new PrivateSoundServer(process, folder);
        var watch = Stopwatch.StartNew();
        while (!sound.Answers())
        {
            if (process.HasExited || watch.Elapsed > StartLimit)
            {
                sound.Dispose();
                throw new InvalidOperationException("The test's own PulseAudio server does not answer.");
            }
            Thread.Sleep(100);
        }
        return sound;
    }

    private bool Answers()
    {
        if (!File.Exists(Path.Combine(folder, "native"))) return false;
        var start = new ProcessStartInfo("pactl") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add("info");
        start.Environment["PULSE_SERVER"] = Address;
        using var pactl = Process.Start(start) ?? throw new InvalidOperationException("pactl (pulseaudio-utils) cannot be started.");
        var output = pactl.StandardOutput.ReadToEndAsync();
        _ = pactl.StandardError.ReadToEndAsync();
        if (!pactl.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            pactl.Kill();
            return false;
        }
        return pactl.ExitCode == 0 && output.GetAwaiter().GetResult().Contains("Default Sink: " + Sink, StringComparison.Ordinal);
    }

    public void Dispose()
    {
        if (!server.HasExited) server.Kill();
        server.WaitForExit();
        server.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // A socket the server left behind: the temporary folder is cleaned with the machine's.
        }
    }
}
