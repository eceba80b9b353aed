/*
 * Runs the packaged Linux program as a separate process and judges it from outside: by exit code,
 * screenshot, log file and window properties. Each test first calls `Unpack`, which fills a
 * temporary folder with the program, a minimal PATH and an empty home. `Start` then builds a
 * launch confined to those folders, and `Run` adds waiting and output capture. The window test
 * starts the process itself, because it must query the window while the program is still running.
 * `Dispose` removes the whole folder after each test.
 */
using System.Diagnostics;

namespace Packaging.Tests;

/// <summary>
/// The Linux package as a parent uses it: unpacked into a fresh folder outside the clone (with Czech
/// letters and a space in its path) and started through its launcher with no .NET on the PATH.
/// </summary>
[Collection(PackageCollection.Name)]
public sealed class LinuxRunTests(Packages packages) : IDisposable
{
    private static readonly TimeSpan ExitLimit = TimeSpan.FromMinutes(2);
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no two tests share an unpacked
    /// program or a home.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("linux-run-").FullName;

    /// <summary>
    /// The last part must equal the top folder inside the archive, since `Unpack` extracts into
    /// this path's parent.
    /// </summary>
    private string Top => Path.Combine(root, "Stažené hry", $"pocitani-s-vytahem-{Packages.Version}-linux-x64");
    private string Home => Path.Combine(root, "home");
    /// <summary>
    /// Follows from `HOME` alone, because `Start` removes the XDG_DATA variables that could point
    /// elsewhere.
    /// </summary>
    private string DataFolder => Path.Combine(Home, ".local", "share", "pocitani-s-vytahem");

    [PackageFact]
    public void Runs_headless_and_in_the_window_from_a_fresh_folder_and_writes_only_into_the_data_folder()
    {
        Unpack();
        // Taken after unpacking and before the first run, so the comparison at the end covers both
        // runs.
        var before = Snapshot(Top);

        var headless = Run(["--headless", "--quit-after", "120"]);
        Assert.True(headless.ExitCode == 0, headless.Error);

        Assert.True(HasDisplay, "The window run needs a display (the tests run under xvfb-run in CI).");
        // Lies in the temporary root and not under `Top`, otherwise the screenshot itself would
        // change the snapshot.
        var shot = Path.Combine(root, "elevator.png");
        var window = Run(["--screenshot", shot, "--at", "1.5", "--scene", "Elevator", "--Sound:Enabled=false"]);
        Assert.True(window.ExitCode == 0, window.Error);
        using (var file = File.OpenRead(shot))
        {
            var image = StbImageSharp.ImageResult.FromStream(file, StbImageSharp.ColorComponents.RedGreenBlue);
            Assert.Equal((1280, 720), (image.Width, image.Height));
            var colours = new HashSet<int>();
            // Steps 291 bytes, so it samples one pixel in 97: about 9,500 of the 921,600. As 1280
            // is not a multiple of 97, the sampled columns shift from row to row. Each sample is
            // packed into one integer, so that equal colours count once.
            for (var i = 0; i + 2 < image.Data.Length; i += 3 * 97) colours.Add(image.Data[i] << 16 | image.Data[i + 1] << 8 | image.Data[i + 2]);
            Assert.True(colours.Count > 50, $"the screenshot shows only {colours.Count} colours: the scene was not drawn");
        }

        var log = File.ReadAllText(Path.Combine(DataFolder, "log.txt"));
        Assert.Contains("Screenshot written", log, StringComparison.Ordinal);
        // The working directory is `root`, so this path shows that the assets were found from the
        // program's place and not from where it was started.
        Assert.Contains($"assets: {Path.Combine(Top, "lib", "assets")}", log, StringComparison.Ordinal);
        Assert.Equal(before, Snapshot(Top)); // nothing written, changed or removed beside the program
    }

    [PackageFact]
    public void The_window_has_the_games_name_and_icon()
    {
        var xdotool = FindProgram("xdotool");
        var xprop = FindProgram("xprop");
        Assert.True(xdotool is not null && xprop is not null, "xdotool and xprop are needed (.ci/run installs them).");
        Assert.True(HasDisplay, "The window run needs a display (the tests run under xvfb-run in CI).");
        Unpack();
        using var process = Process.Start(Start(["--quit-after", "90", "--Sound:Enabled=false"]))!;
        try
        {
            string properties = "";
            var deadline = Stopwatch.StartNew();
            // The window appears some time after the process starts, and its properties may come
            // later still, so an empty search or a missing icon just means another round. The loop
            // ends on the icon, the deadline or the program's exit; the asserts then judge the
            // last properties read.
            while (deadline.Elapsed < TimeSpan.FromSeconds(60) && !process.HasExited)
            {
                var ids = Tool(xdotool!, ["search", "--pid", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
                foreach (var id in ids.Split('\n', StringSplitOptions.RemoveEmptyEntries))
                {
                    properties = Tool(xprop!, ["-len", "4000000", "-id", id, "_NET_WM_NAME", "WM_CLASS", "_NET_WM_ICON"]); // -len: the whole property, the 256-pixel picture too
                    if (properties.Contains("Icon (256 x 256)", StringComparison.Ordinal)) break;
                }
                // The break above leaves only the loop over window ids; this one ends the polling.
                if (properties.Contains("Icon (256 x 256)", StringComparison.Ordinal)) break;
                Thread.Sleep(200); // polling another process's window; no test timing depends on it
            }
            Assert.Contains("_NET_WM_NAME(UTF8_STRING) = \"Počítání s výtahem\"", properties, StringComparison.Ordinal);
            // The desktop entry's StartupWMClass names the window's class.
            Assert.Matches("WM_CLASS\\(STRING\\) = \"[^\"]*\", \"pocitani-s-vytahem\"", properties);
            Assert.Contains("Icon (256 x 256)", properties, StringComparison.Ordinal);
        }
        finally
        {
            // Once the icon is seen the program is usually still running, and it must be gone
            // before `Dispose` deletes its folder.
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
    }

    private static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    private void Unpack()
    {
        Archive.ExtractTarGz(packages.PackageOf("linux-x64"), Path.GetDirectoryName(Top)!);
        // A PATH with only what the launcher itself uses: no dotnet anywhere on it.
        var bin = Path.Combine(root, "bin");
        Directory.CreateDirectory(bin);
        // The links are resolved through the test's own PATH, while the program gets only the
        // folder that holds them. A launcher that needs another tool by name will fail here until
        // that tool is added to the list.
        foreach (var tool in new[] { "dirname", "readlink" })
            File.CreateSymbolicLink(Path.Combine(bin, tool), FindProgram(tool) ?? throw new InvalidOperationException($"{tool} is missing"));
        Directory.CreateDirectory(Home);
    }

    /// <summary>
    /// The child inherits the test's environment, including `DISPLAY`, apart from what is removed
    /// or replaced here. Both the redirection and the changed environment require `UseShellExecute`
    /// to be false.
    /// </summary>
    private ProcessStartInfo Start(IEnumerable<string> args)
    {
        var start = new ProcessStartInfo(Path.Combine(Top, "pocitani-s-vytahem"))
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = root,
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        // The matching keys are copied to a list first, because the loop removes entries from the
        // collection being searched.
        foreach (var key in start.Environment.Keys.Where(k => k.StartsWith("DOTNET", StringComparison.Ordinal) || k.StartsWith("XDG_DATA", StringComparison.Ordinal) || k.StartsWith("POCITANI_", StringComparison.Ordinal)).ToList())
            start.Environment.Remove(key);
        start.Environment["PATH"] = Path.Combine(root, "bin");
        start.Environment["HOME"] = Home;
        return start;
    }

    private (int ExitCode, string Output, string Error) Run(IEnumerable<string> args)
    {
        using var process = Process.Start(Start(args)) ?? throw new InvalidOperationException("The launcher did not start.");
        // Both streams are read while the program runs; a full pipe would otherwise block it and
        // the wait would end in a timeout.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(ExitLimit))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The program did not exit within {ExitLimit}: {string.Join(' ', args)}");
        }
        return (process.ExitCode, output.Result, error.Result);
    }

    private static string Tool(string program, IEnumerable<string> args)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        // A UTF-8 locale lets the Czech letters of the window title come through readable, as the
        // title assert expects them.
        start.Environment["LC_ALL"] = "C.UTF-8";
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        _ = process.StandardError.ReadToEndAsync();
        process.WaitForExit(10_000);
        return output.Result;
    }

    /// <summary>Every file and folder under <paramref name="folder"/> with its size and time of last change.</summary>
    private static List<string> Snapshot(string folder) =>
        Directory.GetFileSystemEntries(folder, "*", SearchOption.AllDirectories)
            .Select(p => $"{Path.GetRelativePath(folder, p)} {(File.Exists(p) ? new FileInfo(p).Length : -1)} {File.GetLastWriteTimeUtc(p).Ticks}")
            .Order(StringComparer.Ordinal).ToList();

    /// <summary>
    /// Gives the first match in PATH order, or null when no folder has the file or PATH is unset.
    /// </summary>
    private static string? FindProgram(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    public void Dispose() => Directory.Delete(root, recursive: true);
}
