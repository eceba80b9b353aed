using System.Globalization;

namespace Game.Bench;

/// <summary>
/// Whole-process figures of the program against the bare window (bench/BareSdlWindow: the same window on
/// SDL3 drawing one rectangle), run in turn in one run so that all meet the same machine: time to the
/// first frame and the peak memory at it, and the CPU time per second of an idle floor at the frame cap.
/// The ratios are to the bare SDL3 window. With <c>--former DIR</c> (a checkout of the former Raylib-cs
/// host built in the same configuration) its program and its bare Raylib-cs window (bench/BareWindow
/// there) run in the same turns, so the table shows what the move cost or gained. All programs are the
/// builds of the configuration this benchmark was built in (the program's can be another build, such as
/// the published package).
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

    /// <summary>
    /// CPU time per wall second of an idle floor 10 (sound on where there is a device), against the bare window,
    /// all capped at 60 frames a second, at 1280x720 and at 1920x1080; <paramref name="app"/> names another build of
    /// the program; the former host's program and bare window beside them when told.
    /// </summary>
    public static int IdleCpu(double seconds, int runs, string? app, TextWriter output)
    {
        if (app is not null) Programs.App = Path.GetFullPath(app);
        output.WriteLine($"program: {Programs.App}");
        var data = TempFolder();
        try
        {
            foreach (var (width, height) in new[] { (1280, 720), (1920, 1080) })
            {
                string[] size = [width.ToString(CultureInfo.InvariantCulture), height.ToString(CultureInfo.InvariantCulture)];
                string[] floor = ["--data-dir", data, "--Window:MaxFramesPerSecond=60", $"--Window:Width={size[0]}", $"--Window:Height={size[1]}", "--scene", "Floor", "--floor", "10", "--species", "6"];
                var ours = new List<double>();
                var bare = new List<double>();
                var former = new List<double>();
                var formerBare = new List<double>();
                for (var i = 0; i < runs; i++)
                {
                    bare.Add(CpuPerSecond(Programs.Bare, [.. size, "60"], seconds));
                    ours.Add(CpuPerSecond(Programs.App, floor, seconds));
                    if (Programs.Former is null) continue;
                    formerBare.Add(CpuPerSecond(Programs.FormerBare!, [.. size, "60"], seconds));
                    former.Add(CpuPerSecond(Programs.FormerApp!, floor, seconds));
                }
                output.WriteLine($"idle floor 10 at 60 frames a second, {width}x{height}, CPU per second: ours {Median(ours):P0}, bare SDL3 window {Median(bare):P0}, "
                    + $"ratio {Median(ours.Zip(bare, (a, b) => a / b)):0.00}x (median of {runs}; ours {Range(ours, "P0")}, bare {Range(bare, "P0")}; pairs {Range(ours.Zip(bare, (a, b) => a / b), "0.00")})");
                if (Programs.Former is not null)
                    output.WriteLine($"  former Raylib-cs host: {Median(former):P0} ({Range(former, "P0")}), its bare Raylib-cs window {Median(formerBare):P0} ({Range(formerBare, "P0")}); "
                        + $"former to its bare window {Median(former.Zip(formerBare, (a, b) => a / b)):0.00}x, former to the bare SDL3 window {Median(former.Zip(bare, (a, b) => a / b)):0.00}x, "
                        + $"ours to former {Median(ours.Zip(former, (a, b) => a / b)):0.00}x");
            }
            return 0;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// Peak memory of floor 10 left alone at 1920x1080 for <paramref name="seconds"/> (60 frames a second, sound
    /// off), against the bare window at the same size for as long, in turn, <paramref name="runs"/> times;
    /// <paramref name="app"/> names another build of the program.
    /// </summary>
    public static int FloorMemory(double seconds, int runs, string? app, TextWriter output)
    {
        if (app is not null) Programs.App = Path.GetFullPath(app);
        output.WriteLine($"program: {Programs.App}");
        var data = TempFolder();
        try
        {
            string[] floor = ["--data-dir", data, "--Sound:Enabled=false", "--Window:MaxFramesPerSecond=60", "--Window:Width=1920", "--Window:Height=1080", "--scene", "Floor", "--floor", "10", "--species", "6"];
            var ours = new List<double>();
            var bare = new List<double>();
            for (var i = 0; i < runs; i++)
            {
                bare.Add(PeakAfter(Programs.Bare, ["1920", "1080", "60"], seconds));
                ours.Add(PeakAfter(Programs.App, floor, seconds));
            }
            output.WriteLine($"floor 10 at 1920x1080 for {seconds:0} s, peak memory: ours {Median(ours):0} MiB, bare SDL3 window {Median(bare):0} MiB, "
                + $"ratio {Median(ours.Zip(bare, (a, b) => a / b)):0.00}x (median of {runs}; ours {Range(ours, "0")}, bare {Range(bare, "0")}; pairs {Range(ours.Zip(bare, (a, b) => a / b), "0.00")})");
            return 0;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    private static double PeakAfter(string program, string[] arguments, double seconds)
    {
        using var child = ChildProcess.Start(program, arguments);
        child.WaitForFirstFrame(Timeout);
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        return child.PeakMemory / 1048576.0;
    }

    /// <summary>
    /// A bare window's peak memory at <paramref name="width"/>x<paramref name="height"/> after <paramref name="seconds"/>
    /// of frames: the SDL3 one, or with <paramref name="former"/> the former host's Raylib-cs one (0 when none was told).
    /// </summary>
    public static long BarePeakMemory(int width, int height, double seconds, bool former = false)
    {
        if (former && Programs.FormerBare is null) return 0;
        using var child = ChildProcess.Start(former ? Programs.FormerBare! : Programs.Bare, [width.ToString(CultureInfo.InvariantCulture), height.ToString(CultureInfo.InvariantCulture), "60"]);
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

    private static (List<Start> Ours, List<Start> Bare, List<Start> Former, List<Start> FormerBare) FirstFrames(string[] arguments, int runs)
    {
        var ours = new List<Start>();
        var bare = new List<Start>();
        var former = new List<Start>();
        var formerBare = new List<Start>();
        FirstFrame(Programs.Bare, ["1280", "720", "60"]); // warm-up of all: file cache, shader cache
        FirstFrame(Programs.App, arguments);
        if (Programs.Former is not null)
        {
            FirstFrame(Programs.FormerBare!, ["1280", "720", "60"]);
            FirstFrame(Programs.FormerApp!, arguments);
        }
        for (var i = 0; i < runs; i++)
        {
            bare.Add(FirstFrame(Programs.Bare, ["1280", "720", "60"]));
            ours.Add(FirstFrame(Programs.App, arguments));
            if (Programs.Former is null) continue;
            formerBare.Add(FirstFrame(Programs.FormerBare!, ["1280", "720", "60"]));
            former.Add(FirstFrame(Programs.FormerApp!, arguments));
        }
        return (ours, bare, former, formerBare);
    }

    private static Start FirstFrame(string program, string[] arguments)
    {
        using var child = ChildProcess.Start(program, arguments);
        var time = child.WaitForFirstFrame(Timeout);
        return new Start(time.TotalSeconds, child.PeakMemory);
    }

    private static void Report(TextWriter output, string what, (List<Start> Ours, List<Start> Bare, List<Start> Former, List<Start> FormerBare) runs)
    {
        var (ours, bare, former, formerBare) = runs;
        var time = ours.Zip(bare, (a, b) => a.Seconds / b.Seconds).ToList();
        var memory = ours.Zip(bare, (a, b) => (double)a.PeakMemory / b.PeakMemory).ToList();
        output.WriteLine($"first frame, {what}: ours {Median(ours.Select(s => s.Seconds)):0.000} s, bare SDL3 window {Median(bare.Select(s => s.Seconds)):0.000} s, "
            + $"ratio {Median(time):0.00}x (range {Range(time, "0.00")}); peak memory at it: ours {Median(ours.Select(s => s.PeakMemory / 1048576.0)):0} MiB, "
            + $"bare SDL3 {Median(bare.Select(s => s.PeakMemory / 1048576.0)):0} MiB, ratio {Median(memory):0.00}x (median of {ours.Count})");
        if (former.Count == 0) return;
        output.WriteLine($"  former Raylib-cs host: {Median(former.Select(s => s.Seconds)):0.000} s, its bare Raylib-cs window {Median(formerBare.Select(s => s.Seconds)):0.000} s, "
            + $"former to its bare window {Median(former.Zip(formerBare, (a, b) => a.Seconds / b.Seconds)):0.00}x, former to the bare SDL3 window {Median(former.Zip(bare, (a, b) => a.Seconds / b.Seconds)):0.00}x, "
            + $"ours to former {Median(ours.Zip(former, (a, b) => a.Seconds / b.Seconds)):0.00}x; peak memory {Median(former.Select(s => s.PeakMemory / 1048576.0)):0} MiB, "
            + $"its bare window {Median(formerBare.Select(s => s.PeakMemory / 1048576.0)):0} MiB");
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
    /// <summary>Measures against another build of the bare window, such as one published as the package is.</summary>
    public static void UseBare(string program)
    {
        var full = Path.GetFullPath(program);
        if (!File.Exists(full)) throw new FileNotFoundException($"The bare window {full} is missing.", full);
        Programs.Bare = full;
    }

    /// <summary>Runs the former host's builds beside ours from the checkout at <paramref name="folder"/>.</summary>
    public static void UseFormer(string folder)
    {
        var full = Path.GetFullPath(folder);
        Programs.Former = full;
        foreach (var program in new[] { Programs.FormerApp!, Programs.FormerBare! })
            if (!File.Exists(program)) throw new FileNotFoundException($"The former host's build {program} is missing: build it in this configuration first.", program);
    }

    private static class Programs
    {
        private static readonly string Root = FindRoot();
        private static readonly string Configuration = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name;

        public static string App { get; set; } = Path.Combine(Root, "src", "App", "bin", Configuration, "net10.0", "CountingGame.App");

        /// <summary>The bare window: its build beside this benchmark, or another build of it (such as one published as the package is).</summary>
        public static string Bare { get; set; } = Path.Combine(Root, "bench", "BareSdlWindow", "bin", Configuration, "net10.0", "BareSdlWindow");

        /// <summary>A checkout of the former host, built in the same configuration; null when not told.</summary>
        public static string? Former { get; set; }

        public static string? FormerApp => Former is null ? null : Path.Combine(Former, "src", "App", "bin", Configuration, "net10.0", "CountingGame.App");

        public static string? FormerBare => Former is null ? null : Path.Combine(Former, "bench", "BareWindow", "bin", Configuration, "net10.0", "BareWindow");

        private static string FindRoot()
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "CountingGame.slnx"))) return d.FullName;
            throw new InvalidOperationException("The repository (CountingGame.slnx) is not above the benchmark.");
        }
    }
}
