using System.Diagnostics;
using App.Hosting;
using Engine.Core;
using Engine.Desktop;
using Engine.Diagnostics;
using Microsoft.Extensions.Time.Testing;

namespace Game.Bench;

/// <summary>
/// Whole-run figures of the desktop host in a real window (under Xvfb on a machine without a screen):
/// frames per second on floor 10 against the empty scene in the same run, and the peak memory of a run
/// in which the bot plays ten floors and the roof through the runtime's input.
/// </summary>
public static class DesktopBench
{
    /// <summary>Counts frames of the empty scene, then of floor 10, for <paramref name="seconds"/> each; prints both and their ratio.</summary>
    public static int Fps(double seconds, TextWriter output)
    {
        using var runtime = Runtime();
        runtime.AddService(new GameStartOptions { Floor = 10, Species = 2 });
        using var host = Open(runtime, TimeProvider.System);
        runtime.StartScene(BenchScenes.EmptyName);
        var empty = Measure(host, seconds);
        runtime.Scenes.LoadScene(GameDirector.FloorScene);
        var floor = Measure(host, seconds);
        output.WriteLine($"desktop fps ({runtime.Screen.Width}x{runtime.Screen.Height}): empty scene {empty:0}, floor 10 {floor:0}, ratio {floor / empty:0.00}");
        return 0;
    }

    /// <summary>
    /// The bot plays floors 1 to 10 and the roof in the window, on a clock stepped one sixtieth of a second a
    /// frame; prints the memory after each scene, the peak and the steady memory, and the bare window's peak
    /// at the same size measured in the same run.
    /// </summary>
    public static int Memory(TextWriter output)
    {
        var bare = ProcessBench.BarePeakMemory(1920, 1080, 5);
        var raylib = ProcessBench.BarePeakMemory(1920, 1080, 5, former: true);
        var clock = new FakeTimeProvider();
        using var runtime = Runtime();
        var bot = new GameBot(runtime, [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, GameDirector.RoofFloor]);
        runtime.AddFramePump(bot.Frame);
        using var host = Open(runtime, clock);
        var afterScene = new List<(string Scene, double WorkingSet, double Managed)>();
        string? current = null;
        using var self = Process.GetCurrentProcess();
        void Sample()
        {
            self.Refresh();
            afterScene.Add((current!, self.WorkingSet64 / 1048576.0, GC.GetTotalMemory(false) / 1048576.0));
            var (scene, ws, managed) = afterScene[^1];
            var heap = NativeHeap.Read();
            var (brk, anonymous, files) = Mappings();
            output.WriteLine($"  after {scene,-10} {ws,6:0} MiB working set, {managed,6:0} MiB managed heap ({GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0:0} committed), "
                + $"C heap {heap.InUse / 1048576.0:0} MiB in use, GC pauses {GC.GetTotalPauseDuration().TotalMilliseconds:0} ms so far, textures {host.Textures.Pixels * 4 / 1048576.0:0} MiB, resident: {brk:0} MiB C heap pages, {anonymous:0} MiB other anonymous, {files:0} MiB files, peak so far {self.PeakWorkingSet64 / 1048576.0,4:0} MiB");
            output.Flush();
        }
        runtime.Scenes.SceneLoaded += (name, _) =>
        {
            if (current is not null) Sample();
            current = name == GameDirector.FloorScene ? $"Floor {GameDirector.Instance?.floorNum}" : name;
        };
        runtime.StartScene(GameDirector.ElevatorScene);
        var wall = Stopwatch.StartNew();
        long frames = 0;
        long peakManaged = 0;
        while (!bot.Done && runtime.Time.UnscaledTime < 1800)
        {
            clock.Advance(TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60));
            if (!host.Step()) break;
            if (++frames % 10 == 0) peakManaged = Math.Max(peakManaged, GC.GetTotalMemory(false));
        }
        wall.Stop();
        Sample();
        self.Refresh();
        var peak = self.PeakWorkingSet64 / 1048576.0;
        var floors = afterScene.Where(a => a.Scene.StartsWith("Floor", StringComparison.Ordinal)).ToList();
        var steady = ProcessBench.Median(afterScene.Skip(afterScene.Count / 2).Select(a => a.WorkingSet));
        output.WriteLine($"desktop run: {bot.LevelsPlayed} levels (ten floors and the roof: {bot.Done}), {runtime.Time.UnscaledTime:0} game s, "
            + $"{frames} frames in {wall.Elapsed.TotalSeconds:0.0} wall s");
        output.WriteLine($"peak working set {peak:0} MiB, bare SDL3 window {bare / 1048576.0:0} MiB, ratio {peak / (bare / 1048576.0):0.00}x "
            + (raylib > 0 ? $"(the former host's bare Raylib-cs window {raylib / 1048576.0:0} MiB, ours to it {peak / (raylib / 1048576.0):0.00}x)" : "") + "; "
            + $"steady (median after each scene of the second half) {steady:0} MiB, ratio {steady / (bare / 1048576.0):0.00}x; peak managed heap {peakManaged / 1048576.0:0} MiB");
        if (floors.Count >= 2)
            output.WriteLine($"floor to floor: first floor {floors[0].WorkingSet:0} MiB, last floor {floors[^1].WorkingSet:0} MiB, "
                + $"largest step {floors.Zip(floors.Skip(1), (a, b) => b.WorkingSet - a.WorkingSet).Max():+0;-0} MiB");
        // The growth after floor 3 (once the first floors' one-time costs are paid): the slope of a line through the
        // working set after floors 3 to 10, and through the elevator visits between them.
        var elevators = afterScene.Select((a, i) => (a, i)).Where(x => x.a.Scene == GameDirector.ElevatorScene && x.i > 0 && afterScene[x.i - 1].Scene.StartsWith("Floor", StringComparison.Ordinal)).Select(x => x.a).ToList();
        if (floors.Count >= 5)
            output.WriteLine($"growth after floor 3: {Slope(floors.Skip(2).Select(f => f.WorkingSet).ToList()):+0.0;-0.0} MiB a floor after the floors, "
                + $"{Slope(elevators.Skip(2).Select(e => e.WorkingSet).ToList()):+0.0;-0.0} MiB a floor after the elevator visits");
        return bot.Done ? 0 : 1;
    }

    /// <summary>The least-squares slope of values taken one step apart.</summary>
    private static double Slope(IReadOnlyList<double> values)
    {
        if (values.Count < 2) return double.NaN;
        var meanX = (values.Count - 1) / 2.0;
        var meanY = values.Average();
        double num = 0, den = 0;
        for (var i = 0; i < values.Count; i++)
        {
            num += (i - meanX) * (values[i] - meanY);
            den += (i - meanX) * (i - meanX);
        }
        return num / den;
    }

    /// <summary>
    /// The resident memory of the process's mappings in MiB (/proc/self/smaps; zeros elsewhere): the C heap's main
    /// pool ([heap]), other anonymous mappings (the garbage collector's, the C heap's other pools, the drivers'),
    /// and files (libraries, the program).
    /// </summary>
    private static (double Heap, double Anonymous, double Files) Mappings()
    {
        if (!OperatingSystem.IsLinux()) return (0, 0, 0);
        double heap = 0, anonymous = 0, files = 0;
        var name = "";
        foreach (var line in File.ReadLines("/proc/self/smaps"))
        {
            var space = line.IndexOf(' ', StringComparison.Ordinal);
            if (space > 0 && line.AsSpan(0, space).Contains('-') && !line.AsSpan(0, space).ContainsAnyExcept("0123456789abcdef-"))
            {
                var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                name = parts.Length > 5 ? parts[5].Trim() : "";
                continue;
            }
            if (!line.StartsWith("Rss:", StringComparison.Ordinal)) continue;
            var mib = long.Parse(line[4..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture) / 1024.0;
            if (name == "[heap]") heap += mib;
            else if (name.Length == 0 || name.StartsWith('[') || name.StartsWith("/memfd:", StringComparison.Ordinal) || name.StartsWith("/SYSV", StringComparison.Ordinal)) anonymous += mib;
            else files += mib;
        }
        return (heap, anonymous, files);
    }

    private static EngineRuntime Runtime()
    {
        var log = new Log { MinimumLevel = LogLevel.Warning };
        log.AddSink(new ConsoleLogSink());
        return new EngineRuntime(new RuntimeOptions { Scenes = BenchScenes.WithEmpty, Log = log });
    }

    private static DesktopHost Open(EngineRuntime runtime, TimeProvider clock)
    {
        var host = new DesktopHost(runtime, new DesktopHostOptions
        {
            Width = 1920,
            Height = 1080,
            Sound = false,
            FontPath = DesktopRun.FontPath(runtime.Assets.Root),
            Clock = clock,
            ScriptedInput = true,
            MaxFramesPerSecond = null,
            ReleaseSpritePixels = true,
        });
        host.Open();
        return host;
    }

    private static double Measure(DesktopHost host, double seconds)
    {
        for (var i = 0; i < 60; i++) host.Step(); // settle: first textures, doors opening
        var clock = Stopwatch.StartNew();
        long frames = 0;
        while (clock.Elapsed.TotalSeconds < seconds && host.Step()) frames++;
        return frames / clock.Elapsed.TotalSeconds;
    }
}
