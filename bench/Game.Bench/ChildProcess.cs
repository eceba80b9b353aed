using System.Diagnostics;
using System.Globalization;

namespace Game.Bench;

/// <summary>
/// A program of the benchmarks run as its own process: started, watched on standard error for the line
/// its window prints after the first frame, read from /proc for its peak memory and CPU time, and ended.
/// Lifecycle: <see cref="Start"/>, <see cref="WaitForFirstFrame"/>, readings, <see cref="Dispose"/> (kills it).
/// </summary>
public sealed class ChildProcess : IDisposable
{
    private const string FirstFrameLine = "First frame drawn.";
    private readonly Process process;
    private readonly Stopwatch sinceStart;
    private readonly TaskCompletionSource<TimeSpan> firstFrame = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private ChildProcess(Process process, Stopwatch sinceStart)
    {
        this.process = process;
        this.sinceStart = sinceStart;
    }

    /// <summary>Starts <paramref name="file"/> with <paramref name="arguments"/>.</summary>
    public static ChildProcess Start(string file, IEnumerable<string> arguments)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        var process = new Process { StartInfo = info };
        var clock = new Stopwatch();
        var child = new ChildProcess(process, clock);
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data?.Contains(FirstFrameLine, StringComparison.Ordinal) == true) child.firstFrame.TrySetResult(clock.Elapsed);
        };
        process.OutputDataReceived += (_, _) => { };
        clock.Start();
        if (!process.Start()) throw new InvalidOperationException($"{file} did not start.");
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        return child;
    }

    /// <summary>The time from the start to the first frame on screen.</summary>
    public TimeSpan WaitForFirstFrame(TimeSpan timeout)
    {
        var done = Task.WhenAny(firstFrame.Task, process.WaitForExitAsync(), Task.Delay(timeout)).GetAwaiter().GetResult();
        if (done != firstFrame.Task)
            throw new InvalidOperationException($"{process.StartInfo.FileName} drew no first frame within {timeout.TotalSeconds:0} s"
                + (process.HasExited ? $" (it exited with {process.ExitCode})." : "."));
        return firstFrame.Task.Result;
    }

    /// <summary>The time since the start.</summary>
    public TimeSpan Elapsed => sinceStart.Elapsed;

    /// <summary>The process's peak resident memory so far, in bytes (VmHWM).</summary>
    public long PeakMemory => StatusKilobytes("VmHWM:") * 1024;

    /// <summary>The process's resident memory now, in bytes (VmRSS).</summary>
    public long Memory => StatusKilobytes("VmRSS:") * 1024;

    /// <summary>The CPU time the process has used so far (user and system, all threads).</summary>
    public TimeSpan CpuTime
    {
        get
        {
            var stat = File.ReadAllText($"/proc/{process.Id}/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // Fields 14 and 15 of the line (utime, stime), counted after the command's closing parenthesis.
            var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
            return TimeSpan.FromSeconds(ticks / (double)ClockTicksPerSecond);
        }
    }

    private static int ClockTicksPerSecond { get; } = ReadClockTicks();

    private static int ReadClockTicks()
    {
        try
        {
            using var getconf = Process.Start(new ProcessStartInfo("getconf", "CLK_TCK") { RedirectStandardOutput = true })!;
            var text = getconf.StandardOutput.ReadToEnd().Trim();
            getconf.WaitForExit();
            return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var t) && t > 0 ? t : 100;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return 100;
        }
    }

    private long StatusKilobytes(string field)
    {
        foreach (var line in File.ReadLines($"/proc/{process.Id}/status"))
            if (line.StartsWith(field, StringComparison.Ordinal))
                return long.Parse(line[field.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
        throw new InvalidOperationException($"/proc/{process.Id}/status has no {field}");
    }

    /// <summary>Ends the process (and its children) and waits for it.</summary>
    public void Dispose()
    {
        try
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit(10_000);
        }
        catch (InvalidOperationException)
        {
            // It had not started or is gone already.
        }
        process.Dispose();
    }
}
