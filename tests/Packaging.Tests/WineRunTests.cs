/*
 * Runs the win-x64 zip and its installer under Wine and judges them from outside, by the log the
 * game writes, its screenshots, the files and registry entry in the prefix, and the answer to
 * clicks and keys sent with xdotool. Each test boots the prefix first, then either runs the
 * program to its end with wine.Run, or starts it with wine.Start, polls the log for a line and
 * ends Wine in a finally block. The prefix and the game's data folder in it are shared by the
 * tests here, so a test that waits for a line first notes the log's length and reads only what
 * follows.
 */
using System.Diagnostics;
using System.IO.Compression;
using Xunit.Abstractions;

namespace Packaging.Tests;

/// <summary>
/// The Windows package and its installer as a parent uses them, under Wine (which stands in for Windows here): the
/// zip unpacked into a fresh folder and started, the installer run, the installed game started and uninstalled. A
/// crash exits 0 under Wine too, so each run is judged by its log and its picture, not only by its exit code.
/// </summary>
[Collection(PackageCollection.Name)]
public sealed class WineRunTests(Packages packages, WinePrefix wine, ITestOutputHelper output) : IClassFixture<WinePrefix>, IDisposable
{
    /// <summary>
    /// The window search, both shortcut names and the DisplayName in the registry are compared with
    /// this one text, so the game and its installer have to agree on it.
    /// </summary>
    private const string Title = "Počítání s výtahem";
    /// <summary>
    /// Belongs to one test, as xunit makes a new instance for each; it lies outside the prefix, so
    /// programs under Wine reach it through WindowsPath.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("wine-run-").FullName;

    /// <summary>
    /// The Unix view of the game's %LOCALAPPDATA% folder. It lies in the prefix, so it outlasts a
    /// single test and goes when the fixture is disposed.
    /// </summary>
    private string DataFolder => Path.Combine(wine.LocalAppData, "pocitani-s-vytahem");

    private string Log => Path.Combine(DataFolder, "log.txt");

    /// <summary>
    /// Starts the program twice: once to write a screenshot and end by itself, and once to stay
    /// open for a click, which only a running window can take.
    /// </summary>
    [PackageFact]
    public void The_package_draws_the_home_scene_a_click_on_play_opens_the_elevator_and_the_data_is_in_LOCALAPPDATA()
    {
        // Asked for before the stopwatch starts, because the first call may build the packages,
        // which takes minutes and would spoil the time written at the end.
        var package = packages.PackageOf("win-x64");
        var watch = Stopwatch.StartNew();
        wine.Boot();
        // The space and the Czech letters in the folder name make the program start from a path
        // that is not plain ASCII.
        var top = Path.Combine(root, "Stažené hry");
        ZipFile.ExtractToDirectory(package, top);
        var exe = Path.Combine(top, $"pocitani-s-vytahem-{Packages.Version}-win-x64", "Pocitani s vytahem.exe");

        var shot = Path.Combine(root, "home.png");
        // The program gets the picture's path in its Z: form, while the checks below open the same
        // file by its Unix path.
        var run = wine.Run("wine", [exe, "--scene", "Home", "--Sound:Enabled=false", "--screenshot", WinePrefix.WindowsPath(shot), "--at", "2"]);
        Assert.True(run.ExitCode == 0, run.Error);
        var log = ReadLog(0);
        Assert.Contains("Screenshot written", log, StringComparison.Ordinal);
        Assert.Contains(" on windows, drawn by ", log, StringComparison.Ordinal);
        // The log shows the path as Windows programs see it; on the Unix side it is DataFolder.
        Assert.Contains($@"Data folder: C:\users\{Environment.UserName}\AppData\Local\pocitani-s-vytahem;", log, StringComparison.Ordinal);
        // The stored login's key is kept by Windows data protection, as on Windows.
        Assert.Contains(@"the login key is kept in Windows data protection (DPAPI) in C:\users\", log, StringComparison.Ordinal);
        AssertHomeScene(shot);

        // The same program waits for a click on its play button.
        var from = ReadLog(0).Length;
        // Started without waiting, since wine.Run returns only when the program has ended and the
        // click must come before that.
        using var game = Process.Start(wine.Start("wine", [exe, "--scene", "Home", "--dev", "--Sound:Enabled=false", "--quit-after", "90"]))!;
        try
        {
            Assert.True(WaitFor(() => ReadLog(from).Contains("First frame drawn.", StringComparison.Ordinal)), "The window drew no frame under Wine.");
            var window = WaitForWindow();
            // With --window the position counts from the window's top left corner, so it holds
            // wherever the window stands on the screen.
            Xdotool("mousemove", "--window", window, "640", "493", "click", "1");
            Assert.True(WaitFor(() => ReadLog(from).Contains("Scene loaded: Elevator", StringComparison.Ordinal)), "The click on the play button did not open the elevator under Wine.");
        }
        finally
        {
            // Runs after a failed check too; otherwise the game would stay open in the shared
            // prefix and the next test could find its window or its log lines.
            wine.KillWine();
            game.WaitForExit(30_000);
        }
        output.WriteLine($"The package under Wine: {watch.Elapsed.TotalSeconds:0} s (with the prefix, when made here).");
    }

    [PackageFact]
    public void The_installer_installs_per_user_with_shortcuts_and_an_apps_entry_and_the_uninstaller_keeps_the_data_folder()
    {
        // The installer's name comes from the zip's: a name ending in -win-x64.zip becomes
        // -win-x64-setup.exe. PackageOf checks only the zip, so the installer gets its own check
        // below.
        var setup = packages.PackageOf("win-x64").Replace(".zip", "-setup.exe", StringComparison.Ordinal);
        var watch = Stopwatch.StartNew();
        wine.Boot();
        Assert.True(File.Exists(setup), $"No installer beside the zip: {setup}");
        const string key = @"HKCU\Software\Microsoft\Windows\CurrentVersion\Uninstall\pocitani-s-vytahem";
        var installed = Path.Combine(wine.LocalAppData, "Programs", "pocitani-s-vytahem");
        var menu = Path.Combine(wine.UserFolder, "AppData", "Roaming", "Microsoft", "Windows", "Start Menu", "Programs", $"{Title}.lnk");
        var desktop = Path.Combine(wine.UserFolder, "Desktop", $"{Title}.lnk");

        // /S installs without dialogs; a dialog would wait for a click until Run's limit of three
        // minutes ends it.
        var install = wine.Run("wine", [setup, "/S"]);
        wine.WaitForWine();
        Assert.True(install.ExitCode == 0, install.Error);
        Assert.True(File.Exists(Path.Combine(installed, "Pocitani s vytahem.exe")), "The program is not in %LOCALAPPDATA%\\Programs\\pocitani-s-vytahem.");
        Assert.True(File.Exists(Path.Combine(installed, "Odinstalovat.exe")), "No uninstaller beside the program.");
        Assert.True(File.Exists(menu), "No Start menu entry.");
        Assert.True(File.Exists(desktop), "No desktop shortcut.");
        // RegistryKey gives null for a missing key; the same call has to give null after
        // uninstalling.
        var entry = wine.RegistryKey(key) ?? throw new InvalidOperationException("No entry in the list of apps.");
        // An exported key holds lines of the form "name"="value" with the backslashes in paths
        // doubled, so the next two checks look for file names and not for full paths.
        Assert.Contains($"\"DisplayName\"=\"{Title}\"", entry, StringComparison.Ordinal);
        Assert.Contains("Odinstalovat.exe", entry, StringComparison.Ordinal);
        Assert.Contains("Pocitani s vytahem.exe,0", entry, StringComparison.Ordinal); // the icon the list shows

        // The installed game starts and writes its data folder.
        var shot = Path.Combine(root, "installed.png");
        var run = wine.Run("wine", [Path.Combine(installed, "Pocitani s vytahem.exe"), "--scene", "Home", "--Sound:Enabled=false", "--screenshot", WinePrefix.WindowsPath(shot), "--at", "2"]);
        Assert.True(run.ExitCode == 0, run.Error);
        AssertHomeScene(shot);
        // The assets path in the log shows that the installed copy ran with its own files, not
        // those of an unpacked zip.
        Assert.Contains(@"\AppData\Local\Programs\pocitani-s-vytahem\assets", ReadLog(0), StringComparison.Ordinal);

        // Uninstalled without questions, the answer to deleting the data folder is no.
        var uninstall = wine.Run("wine", [Path.Combine(installed, "Odinstalovat.exe"), "/S"]);
        // The first process can end while its copy is still deleting; without this wait the checks
        // below could still see the folder or the shortcuts.
        wine.WaitForWine();
        Assert.True(uninstall.ExitCode == 0, uninstall.Error);
        Assert.False(Directory.Exists(installed), "The program's folder is still there.");
        Assert.False(File.Exists(menu) || File.Exists(desktop), "A shortcut is still there.");
        Assert.Null(wine.RegistryKey(key));
        Assert.True(File.Exists(Log), "The uninstaller deleted the data folder without asking.");
        output.WriteLine($"The installer under Wine: {watch.Elapsed.TotalSeconds:0} s (with the prefix, when made here).");
    }

    /// <summary>
    /// Logs in by typing into the menu, ends the game, then starts it again with the same
    /// arguments, so the second login can come only from what the first run stored.
    /// </summary>
    [PackageFact]
    public void A_login_to_the_local_portal_is_kept_through_DPAPI_and_the_next_start_logs_in_by_itself()
    {
        var package = packages.PackageOf("win-x64");
        var watch = Stopwatch.StartNew();
        wine.Boot();
        var top = Path.Combine(root, "Hry");
        ZipFile.ExtractToDirectory(package, top);
        var exe = Path.Combine(top, $"pocitani-s-vytahem-{Packages.Version}-win-x64", "Pocitani s vytahem.exe");
        using var portal = LocalPortal.Start(Path.Combine(root, "portal"), "kuba", "vytah123");
        // Named localhost: Wine's certificate check does not take the certificate's IP entry.
        string[] args = [exe, "--scene", "Home", "--dev", "--Sound:Enabled=false", "--Portal:NetworkServicesEnabled=true",
            $"--Portal:ProductionHost=localhost:{portal.Port}", $"--Http:ExtraTrustedCertificate={WinePrefix.WindowsPath(portal.Certificate)}", "--quit-after", "90"];

        var from = ReadLog(0).Length;
        using (var game = Process.Start(wine.Start("wine", args))!)
        {
            try
            {
                // Any outcome will do here, as the first start need not have a login to use; the
                // wait only makes sure that attempt is over before the menu is used.
                Assert.True(WaitFor(() => ReadLog(from).Contains("LoginAutoHandler eventStatus:", StringComparison.Ordinal)), "The start-up login did not end. The log:\n" + LogTail(from));
                var window = WaitForWindow();
                // The menu button (top left); pressed again while the menu has not opened (a press before the window has the focus is Wine's).
                for (var i = 0; i < 5 && !ReadLog(from).Contains("SettingsMenuOpenHandler eventStatus: OK", StringComparison.Ordinal); i++)
                {
                    // The button is held for 0.15 s, where a plain click lets go at once, so press
                    // and release are less likely to fall into the same frame.
                    Xdotool("mousemove", "--window", window, "67", "67", "mousedown", "1", "sleep", "0.15", "mouseup", "1");
                    WaitFor(() => ReadLog(from).Contains("SettingsMenuOpenHandler eventStatus: OK", StringComparison.Ordinal), TimeSpan.FromSeconds(5));
                }
                Assert.Contains("SettingsMenuOpenHandler eventStatus: OK", ReadLog(from), StringComparison.Ordinal);
                // The keys go to the window with the focus and no field is clicked first: the menu
                // must open ready for the name, Tab must lead to the password and Return must send
                // the form.
                Xdotool("type", "--delay", "150", "kuba");
                Xdotool("key", "--delay", "150", "Tab");
                Xdotool("type", "--delay", "100", "vytah123");
                Xdotool("key", "--delay", "150", "Return");
                Assert.True(WaitFor(() => ReadLog(from).Contains("LoginManualHandler eventStatus: OK", StringComparison.Ordinal)), "The login under Wine did not succeed. The log:\n" + LogTail(from));
                // The login is written off the frame thread after its outcome: Wine is ended (not the window closed,
                // which waits for the write) only once it is there.
                WaitFor(() => File.Exists(Path.Combine(DataFolder, "credentials.dat")) && File.Exists(Path.Combine(DataFolder, "credentials.key.protected")));
            }
            finally
            {
                wine.KillWine();
                game.WaitForExit(30_000);
            }
        }
        Assert.True(File.Exists(Path.Combine(DataFolder, "credentials.dat")), "No stored login.");
        Assert.True(File.Exists(Path.Combine(DataFolder, "credentials.key.protected")), "The login's key is not kept by Windows data protection.");
        // Read from the start of the log, so the password may not appear in anything logged so
        // far.
        Assert.DoesNotContain("vytah123", ReadLog(0), StringComparison.Ordinal);

        // Moved past the first run, so that its login lines cannot pass for those of the second.
        from = ReadLog(0).Length;
        using (var again = Process.Start(wine.Start("wine", args))!)
        {
            try
            {
                // Waits for any status and then asks for OK, so a refused login fails at once and
                // not after the full 90 s.
                Assert.True(WaitFor(() => ReadLog(from).Contains("LoginAutoHandler eventStatus:", StringComparison.Ordinal)), "The second start's login did not end. The log:\n" + LogTail(from));
                Assert.Contains("LoginAutoHandler eventStatus: OK", ReadLog(from), StringComparison.Ordinal);
            }
            finally
            {
                wine.KillWine();
                again.WaitForExit(30_000);
            }
        }
        output.WriteLine($"The login under Wine: {watch.Elapsed.TotalSeconds:0} s (with the prefix, when made here).");
    }

    // The home scene drawn: its light blue wall, the green play button in the middle.
    private static void AssertHomeScene(string shot)
    {
        Assert.True(File.Exists(shot), "No screenshot: the program ended before drawing (a crash exits 0 under Wine).");
        using var file = File.OpenRead(shot);
        // Decoded to three bytes a pixel whatever the file holds, which the index in Count relies
        // on.
        var image = StbImageSharp.ImageResult.FromStream(file, StbImageSharp.ColorComponents.RedGreenBlue);
        // Counts the pixels whose three channels each lie within tolerance of the colour; right
        // and bottom are exclusive. For the wall, red may be 140 to 200, green 192 to 252 and blue
        // 225 or more.
        int Count(int r, int g, int b, int tolerance, int left, int top, int right, int bottom)
        {
            var n = 0;
            for (var y = top; y < bottom; y++)
            {
                for (var x = left; x < right; x++)
                {
                    // Rows follow one another from the top: in a picture 1280 wide, the pixel at x
                    // 2, y 1 starts at (1280 + 2) * 3 = 3846.
                    var i = (y * image.Width + x) * 3;
                    if (Math.Abs(image.Data[i] - r) <= tolerance && Math.Abs(image.Data[i + 1] - g) <= tolerance && Math.Abs(image.Data[i + 2] - b) <= tolerance) n++;
                }
            }
            return n;
        }
        var (w, h) = (image.Width, image.Height);
        Assert.True(Count(170, 222, 255, 30, 0, 0, w, h) > w * h / 3, "The home scene's wall is missing from the picture.");
        // In a 1280 by 720 picture this searches x 512 to 767 and y 360 to 575 and needs more than
        // 9216 green pixels.
        Assert.True(Count(107, 211, 115, 40, w * 2 / 5, h / 2, w * 3 / 5, h * 4 / 5) > w * h / 100, "No green play button in the middle.");
    }

    /// <summary>
    /// The log's text from character from on. It is empty when the log is missing, cannot be read
    /// just now or has not grown past from, so callers can poll before the game has made the file.
    /// </summary>
    private string ReadLog(int from)
    {
        try
        {
            // Shared for writing and deleting, because the game may have the log open while it is
            // polled.
            using var stream = new FileStream(Log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(stream);
            var text = reader.ReadToEnd();
            return from < text.Length ? text[from..] : "";
        }
        catch (IOException)
        {
            return "";
        }
    }

    private string WaitForWindow()
    {
        string? window = null;
        // xdotool prints one window id a line and nothing when no title matches; then window stays
        // null and the search is repeated.
        Assert.True(WaitFor(() => (window = Xdotool("search", "--name", Title).Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault()) is not null),
            "The program's window cannot be found by its title.");
        return window!;
    }

    /// <summary>
    /// Returns what xdotool printed. Its exit code is not checked, since a search that finds
    /// nothing is an ordinary answer while the window is still opening.
    /// </summary>
    private string Xdotool(params string[] args)
    {
        var start = new ProcessStartInfo(WinePrefix.FindProgram("xdotool") ?? throw new InvalidOperationException("xdotool is needed (.ci/run installs it)."))
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        // Points xdotool at the prefix's own X server, where the game's window is, so Boot must
        // have run before.
        start.Environment["DISPLAY"] = wine.Display;
        using var process = Process.Start(start)!;
        var text = process.StandardOutput.ReadToEndAsync();
        // Read only to keep the pipe from filling up, which would block xdotool.
        _ = process.StandardError.ReadToEndAsync();
        process.WaitForExit(30_000);
        return text.Result;
    }

    // The last lines the program logged since from, for a failure's message.
    private string LogTail(int from) => string.Join('\n', ReadLog(from).Split('\n').TakeLast(40));

    // Bounded (90 s unless told): the program's own log says when it is done.
    private static bool WaitFor(Func<bool> condition, TimeSpan? limit = null)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < (limit ?? TimeSpan.FromSeconds(90)))
        {
            if (condition()) return true;
            Thread.Sleep(200); // polling another process's log; no test timing depends on it
        }
        // One last look, as the condition may have come true during the last sleep. A false result
        // is returned and not thrown, so the caller decides whether it is a failure.
        return condition();
    }

    public void Dispose() => Directory.Delete(root, recursive: true);
}
