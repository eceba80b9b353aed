using System.Diagnostics;
using Tests.Shared;

namespace Portal.Tests;

/// <summary>
/// The game's program (CountingGame.App.dll, built beside the App project) as a process of its own on a data
/// folder: one computer of the sync's tests. Its output lines (the log goes to standard error) are kept.
/// Lifecycle: <see cref="Start"/> returns at once; <see cref="Stop"/> asks it to end (SIGTERM) and waits,
/// <see cref="Kill"/> ends it at once (SIGKILL); disposing kills it if it still runs.
/// </summary>
public sealed class GameProgram : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    private readonly Process process;
    private readonly List<string> lines = new();
    private readonly SemaphoreSlim added = new(0);

    private GameProgram(Process process)
    {
        this.process = process;
        process.OutputDataReceived += (_, e) => Add(e.Data);
        process.ErrorDataReceived += (_, e) => Add(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    private void Add(string? line)
    {
        if (line is null) return;
        lock (lines) lines.Add(line);
        added.Release();
    }

    /// <summary>What it printed so far.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (lines) return [.. lines];
        }
    }

    /// <summary>The program's path.</summary>
    public static string Dll => BuiltProgram.AppDll;

    private static string RepoRoot => BuiltProgram.RepoRoot;

    /// <summary>Starts the program with <paramref name="args"/>.</summary>
    public static GameProgram Start(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = RepoRoot,
        };
        start.ArgumentList.Add(Dll);
        foreach (var a in args) start.ArgumentList.Add(a);
        // The tests' own settings stay out of the program's.
        foreach (var key in start.Environment.Keys.Where(k => k.StartsWith("POCITANI_", StringComparison.Ordinal)).ToList()) start.Environment.Remove(key);
        var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start.");
        process.StandardInput.Close();
        return new GameProgram(process);
    }

    /// <summary>Runs the program with <paramref name="args"/> to its end: its exit code and output.</summary>
    public static (int Exit, IReadOnlyList<string> Lines) Run(params string[] args)
    {
        using var program = Start(args);
        var exit = program.WaitForExit();
        return (exit, program.Lines);
    }

    /// <summary>Waits (at most two minutes) until a line matches; throws with what it printed otherwise.</summary>
    public string WaitFor(Func<string, bool> match, string what)
    {
        var until = DateTime.UtcNow + Limit;
        var seen = 0;
        while (true)
        {
            var now = Lines;
            for (; seen < now.Count; seen++)
            {
                if (match(now[seen])) return now[seen];
            }
            if (process.HasExited && !added.Wait(TimeSpan.FromMilliseconds(200)))
                throw new InvalidOperationException($"The program ended before {what}:\n{string.Join('\n', Lines)}");
            var left = until - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) throw new TimeoutException($"No {what} within {Limit.TotalSeconds} s:\n{string.Join('\n', Lines)}");
            added.Wait(left < TimeSpan.FromSeconds(1) ? left : TimeSpan.FromSeconds(1));
        }
    }

    /// <summary>Asks the program to end (SIGTERM, as a closed window would) and waits for its exit code.</summary>
    public int Stop()
    {
        if (!process.HasExited)
        {
            using var kill = Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
            kill?.WaitForExit();
        }
        return WaitForExit();
    }

    /// <summary>Ends the program at once, as a power cut would end it (SIGKILL).</summary>
    public void Kill()
    {
        process.Kill(entireProcessTree: true);
        process.WaitForExit();
    }

    private int WaitForExit()
    {
        if (!process.WaitForExit(Limit))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The program did not exit within {Limit.TotalSeconds} s:\n{string.Join('\n', Lines)}");
        }
        process.WaitForExit();
        return process.ExitCode;
    }

    public void Dispose()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.Dispose();
        added.Dispose();
    }
}
