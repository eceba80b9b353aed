using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Tests.Shared.Portal;

/// <summary>
/// The portal program in a process of its own (CountingGame.Portal.dll beside the caller), serving HTTPS on
/// 127.0.0.1 and a free port, for what one process cannot show: several processes on one database, and a
/// kill -9. Its output lines are kept. Lifecycle: <see cref="Start"/> waits until it serves; <see cref="Kill"/>
/// ends it at once (SIGKILL); disposing kills it if it still runs.
/// </summary>
public sealed partial class PortalProcess : IDisposable
{
    private readonly Process process;
    private readonly List<string> lines;

    private PortalProcess(Process process, int port, List<string> lines)
    {
        this.process = process;
        this.lines = lines;
        Port = port;
    }

    /// <summary>The port it listens on.</summary>
    public int Port { get; }

    /// <summary>The process.</summary>
    public int Id => process.Id;

    /// <summary>What it printed so far.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (lines) return [.. lines];
        }
    }

    /// <summary>The processor time it has used.</summary>
    public TimeSpan ProcessorTime
    {
        get
        {
            process.Refresh();
            return process.TotalProcessorTime;
        }
    }

    /// <summary>Runs the portal program with <paramref name="args"/> (a command such as seed); its exit code and output.</summary>
    public static (int Exit, string Output) Run(params string[] args)
    {
        using var process = Process.Start(Info(args))!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2))) process.Kill(entireProcessTree: true);
        process.WaitForExit();
        return (process.ExitCode, output.Result + error.Result);
    }

    /// <summary>Starts the portal program on <paramref name="dataFolder"/> with <paramref name="args"/> and waits until it serves.</summary>
    public static PortalProcess Start(string dataFolder, params string[] args)
    {
        var process = Process.Start(Info(["--data-dir", dataFolder, "--urls", "https://127.0.0.1:0", "--Logging:LogLevel:Default=Warning", .. args]))!;
        var serving = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        var seen = new List<string>();
        void Read(string? line)
        {
            if (line is null)
            {
                if (serving.Task.IsCompleted) return;
                serving.TrySetException(new InvalidOperationException("The portal ended before it served: " + string.Join(" | ", seen)));
                return;
            }
            lock (seen) seen.Add(line);
            if (Serving().Match(line) is { Success: true } match) serving.TrySetResult(int.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
        }
        process.OutputDataReceived += (_, e) => Read(e.Data);
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null) lock (seen) seen.Add(e.Data);
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!serving.Task.Wait(TimeSpan.FromMinutes(1)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("The portal did not serve within a minute: " + string.Join(" | ", seen));
        }
        return new PortalProcess(process, serving.Task.Result, seen);
    }

    /// <summary>Ends the process at once, as kill -9 does, and waits for it to be gone.</summary>
    public void Kill()
    {
        if (process.HasExited) return;
        process.Kill(entireProcessTree: true);
        process.WaitForExit();
    }

    /// <inheritdoc />
    public void Dispose()
    {
        Kill();
        process.Dispose();
    }

    private static ProcessStartInfo Info(string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "CountingGame.Portal.dll");
        if (!File.Exists(dll)) throw new FileNotFoundException("The portal program is not beside the caller.", dll);
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(dll);
        foreach (var arg in args) info.ArgumentList.Add(arg);
        info.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        return info;
    }

    [GeneratedRegex(@"^Portal serving https://127\.0\.0\.1:(\d+)")]
    private static partial Regex Serving();
}
