using System.Globalization;

namespace Game.Bench;

/// <summary>
/// Whole-process figures of the program against the bare windows (bench/BareSdlWindow on SDL3 as the
/// desktop host, bench/BareWindow on Raylib-cs as the former host: the same window drawing one
/// rectangle), run in turn in one run so that all meet the same machine: time to the first frame and the
/// peak memory at it, and the CPU time per second of an idle floor at the frame cap. The ratios are to the
/// bare SDL3 window. All programs are the builds of the configuration this benchmark was built in (the
/// program's can be another build, such as the published package or a build of the former host).
/// </summary>
public static class ProcessBench
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    /// <summary>The start-up scene and floor 10, each <paramref name="runs"/> times against the bare windows at 1280x720; <paramref name="app"/> names another build of the program.</summary>
    public static int Startup(int runs, string? app, TextWriter output)
    {
        if (app is not null) Programs.App = Path.GetFullPath(app);
        output.WriteLine($"program: {Programs.App}");
        var data = TempFolder();
        try
        {
            string[] jingle = ["--data-dir", data, "--Sound:Enabled=false"];
            string[] floor = ["--data-dir", data, "--Sound:Enabled=false", "--scene", "Floor", "--floor", "10", "--species", "6"];
            Report(output, "start-up scene", FirstFrames(jingle, runs));
            Report(output, "floor 10", FirstFrames(floor, runs));
            return 0;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>CPU time per wall second of an idle floor 10 (1280x720, sound on where there is a device), against the bare window, both capped at 60 frames a second.</summary>
    public static int IdleCpu(double seconds, int runs, TextWriter output)
    {
        var data = TempFolder();
        try
        {
            var ours = new List<double>();
            var bare = new List<double>();
            var raylib = new List<double>();
            for (var i = 0; i < runs; i++)
            {
                bare.Add(CpuPerSecond(Programs.Bare, ["1280", "720", "60"], seconds));
                raylib.Add(CpuPerSecond(Programs.BareRaylib, ["1280", "720", "60"], seconds));
                ours.Add(CpuPerSecond(Programs.App, ["--data-dir", data, "--Window:MaxFramesPerSecond=60", "--scene", "Floor", "--floor", "10", "--species", "6"], seconds));
            }
            output.WriteLine($"idle floor 10 at 60 frames a second, CPU per second: ours {Median(ours):P0}, bare SDL3 window {Median(bare):P0}, "
                + $"ratio {Median(ours.Zip(bare, (a, b) => a / b)):0.0}x (median of {runs}; ours {Range(ours, "P0")}, bare {Range(bare, "P0")}); "
                + $"bare Raylib-cs window {Median(raylib):P0}, ours to it {Median(ours.Zip(raylib, (a, b) => a / b)):0.0}x");
            return 0;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// A bare window's peak memory at <paramref name="width"/>x<paramref name="height"/> after <paramref name="seconds"/>
    /// of frames: the SDL3 one, or with <paramref name="raylib"/> the Raylib-cs one.
    /// </summary>
    public static long BarePeakMemory(int width, int height, double seconds, bool raylib = false)
    {
        using var child = ChildProcess.Start(raylib ? Programs.BareRaylib : Programs.Bare, [width.ToString(CultureInfo.InvariantCulture), height.ToString(CultureInfo.InvariantCulture), "60"]);
        child.WaitForFirstFrame(Timeout);
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        return child.PeakMemory;
    }

    private static double CpuPerSecond(string program, string[] arguments, double seconds)
    {
        using var child = ChildProcess.Start(program, arguments);
        child.WaitForFirstFrame(Timeout);
        Thread.Sleep(TimeSpan.FromSeconds(3)); // doors open, first textures made
        var cpu0 = child.CpuTime;
        var wall0 = child.Elapsed;
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        return (child.CpuTime - cpu0).TotalSeconds / (child.Elapsed - wall0).TotalSeconds;
    }

    private sealed record Start(double Seconds, long PeakMemory);

    private static (List<Start> Ours, List<Start> Bare, List<Start> Raylib) FirstFrames(string[] arguments, int runs)
    {
        var ours = new List<Start>();
        var bare = new List<Start>();
        var raylib = new List<Start>();
        FirstFrame(Programs.Bare, ["1280", "720", "60"]); // warm-up of all: file cache, shader cache
        FirstFrame(Programs.BareRaylib, ["1280", "720", "60"]);
        FirstFrame(Programs.App, arguments);
        for (var i = 0; i < runs; i++)
        {
            bare.Add(FirstFrame(Programs.Bare, ["1280", "720", "60"]));
            raylib.Add(FirstFrame(Programs.BareRaylib, ["1280", "720", "60"]));
            ours.Add(FirstFrame(Programs.App, arguments));
        }
        return (ours, bare, raylib);
    }

    private static Start FirstFrame(string program, string[] arguments)
    {
        using var child = ChildProcess.Start(program, arguments);
        var time = child.WaitForFirstFrame(Timeout);
        return new Start(time.TotalSeconds, child.PeakMemory);
    }

    private static void Report(TextWriter output, string what, (List<Start> Ours, List<Start> Bare, List<Start> Raylib) runs)
    {
        var (ours, bare, raylib) = runs;
        var time = ours.Zip(bare, (a, b) => a.Seconds / b.Seconds).ToList();
        var memory = ours.Zip(bare, (a, b) => (double)a.PeakMemory / b.PeakMemory).ToList();
        var toRaylib = ours.Zip(raylib, (a, b) => a.Seconds / b.Seconds).ToList();
        output.WriteLine($"first frame, {what}: ours {Median(ours.Select(s => s.Seconds)):0.000} s, bare SDL3 window {Median(bare.Select(s => s.Seconds)):0.000} s, "
            + $"ratio {Median(time):0.00}x (range {Range(time, "0.00")}); bare Raylib-cs window {Median(raylib.Select(s => s.Seconds)):0.000} s, ours to it {Median(toRaylib):0.00}x; "
            + $"peak memory at it: ours {Median(ours.Select(s => s.PeakMemory / 1048576.0)):0} MiB, bare SDL3 {Median(bare.Select(s => s.PeakMemory / 1048576.0)):0} MiB, "
            + $"ratio {Median(memory):0.00}x, bare Raylib-cs {Median(raylib.Select(s => s.PeakMemory / 1048576.0)):0} MiB (median of {ours.Count})");
    }

    internal static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        if (sorted.Count == 0) return double.NaN;
        var mid = sorted.Count / 2;
        return sorted.Count % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    private static string Range(IEnumerable<double> values, string format)
    {
        var list = values.ToList();
        return $"{list.Min().ToString(format, CultureInfo.InvariantCulture)}-{list.Max().ToString(format, CultureInfo.InvariantCulture)}";
    }

    private static string TempFolder()
    {
        var path = Path.Combine(Path.GetTempPath(), "counting-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        return path;
    }

    /// <summary>The programs' executables, built beside this benchmark in the same configuration (the program's can be another build, such as a published one).</summary>
    private static class Programs
    {
        private static readonly string Root = FindRoot();
        private static readonly string Configuration = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name;

        public static string App { get; set; } = Path.Combine(Root, "src", "App", "bin", Configuration, "net10.0", "CountingGame.App");

        public static string Bare => Path.Combine(Root, "bench", "BareSdlWindow", "bin", Configuration, "net10.0", "BareSdlWindow");

        public static string BareRaylib => Path.Combine(Root, "bench", "BareWindow", "bin", Configuration, "net10.0", "BareWindow");

        private static string FindRoot()
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "CountingGame.slnx"))) return d.FullName;
            throw new InvalidOperationException("The repository (CountingGame.slnx) is not above the benchmark.");
        }
    }
}
