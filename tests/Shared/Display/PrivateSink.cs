using System.Diagnostics;
using System.Globalization;

namespace Tests.Shared.Display;

/// <summary>
/// A PulseAudio null sink of one test's own, beside "game": a process's sound stream moved onto it and
/// recorded from its monitor holds that process's sound alone, whatever else plays on the machine.
/// Made by <see cref="Load"/>, unloaded on dispose.
/// </summary>
public sealed class PrivateSink : IDisposable
{
    private readonly string module;
    private bool unloaded;

    private PrivateSink(string name, string module)
    {
        Name = name;
        this.module = module;
    }

    /// <summary>The sink's name; its monitor, to record from, is <see cref="Monitor"/>.</summary>
    public string Name { get; }

    /// <summary>The source that records what plays on the sink.</summary>
    public string Monitor => Name + ".monitor";

    /// <summary>Loads a new null sink named after <paramref name="prefix"/> and this process.</summary>
    public static PrivateSink Load(string prefix)
    {
        var name = prefix + "_" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        var module = Pactl("load-module", "module-null-sink", "sink_name=" + name).Trim();
        return new PrivateSink(name, module);
    }

    /// <summary>The sound stream (sink input) of the process <paramref name="pid"/>, or null while it has none.</summary>
    public static string? StreamOf(int pid)
    {
        string? current = null;
        foreach (var line in Pactl("list", "sink-inputs").Split('\n'))
        {
            var text = line.Trim();
            if (text.StartsWith("Sink Input #", StringComparison.Ordinal)) current = text["Sink Input #".Length..];
            else if (text == $"application.process.id = \"{pid}\"") return current;
        }
        return null;
    }

    /// <summary>Moves a sound stream (sink input) onto this sink.</summary>
    public void Take(string stream) => Pactl("move-sink-input", stream, Name);

    public void Dispose()
    {
        if (unloaded) return;
        unloaded = true;
        Pactl("unload-module", module);
    }

    private static string Pactl(params string[] args)
    {
        var start = new ProcessStartInfo("pactl") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("pactl (pulseaudio-utils) cannot be started.");
        var output = process.StandardOutput.ReadToEnd();
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"pactl {string.Join(' ', args)} failed: {error.Trim()}");
        return output;
    }
}
