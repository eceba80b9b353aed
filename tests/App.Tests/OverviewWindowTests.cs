using System.Diagnostics;
using App.Tests.Parents;
using App.Tests.Support;
using App.Progress;
using Microsoft.Extensions.Time.Testing;
using Tests.Shared.Display;

namespace App.Tests;

/// <summary>
/// "Uložit přehled" in the real window: the saved PNG is the corner's pictures exactly as the window shows them. The
/// program runs in a 1920x1080 window (where a sheet pixel is a screen pixel) on an X server of its own, drawn by SDL's
/// software renderer, which is the renderer that draws the saved pictures: so the two are drawn by one rasteriser and
/// must agree in every pixel. The window's picture is taken from the X server (ImageMagick's import).
/// </summary>
public sealed class OverviewWindowTests : IDisposable
{
    // Window pixels of a 1920x1080 window: "Uložit přehled", and the sheet's top left corner (the sheet is 1800x750).
    private static readonly (int X, int Y) ExportButton = (1430, 200);
    private static readonly (int X, int Y) Sheet = (60, 323);
    private const int SheetWidth = 1800;
    private const int SheetHeight = 750;

    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [XdotoolFact]
    public void The_saved_picture_is_the_corner_as_the_window_shows_it_pixel_for_pixel()
    {
        var import = TestEnvironment.FindProgram("import");
        if (import is null && !TestEnvironment.IsCi) return; // the window's picture is taken by import (Debian package imagemagick)
        Assert.NotNull(import);
        var data = temp.File("data");
        var documents = temp.File("documents");
        Fill(data);

        // Room for a 1920x1080 window and a title bar.
        using var display = OwnDisplay.Start(2200, 1300);
        if (display is null && !TestEnvironment.IsCi) return; // a window of that size needs a display of its own (Xvfb)
        Assert.NotNull(display);
        var xdo = new WindowDriver(display!.Name);
        var log = Path.Combine(data, "log.txt");
        using var app = AppProcess.Start(
            ["--scene", "ParentsCorner", "--dev", "--data-dir", data, "--Sound:Enabled=false", "--Window:Width=1920", "--Window:Height=1080", "--quit-after", "300"],
            new Dictionary<string, string?>
            {
                ["DISPLAY"] = display.Name,
                ["SDL_RENDER_DRIVER"] = "software",
                ["XDG_DOCUMENTS_DIR"] = documents,
            });
        try
        {
            Assert.True(WindowDriver.WaitForLine(log, "First frame drawn."), "The window drew no frame.");
            Assert.Contains("Window open: 1920x1080 pixels on x11, drawn by software", WindowDriver.ReadLog(log), StringComparison.Ordinal);
            var id = xdo.FindWindow(app.Process);
            Assert.False(string.IsNullOrEmpty(id), "The window cannot be found by its title.");

            // A tap before the records are read does nothing: tapped again until the overview is saved.
            Export(xdo, id!, log, 1);

            // The window draws again only the parts that changed, and a picture drawn larger than its texture gets a finer
            // one a few frames later: so the window is made to draw whole (a little smaller and back) and the overview is
            // saved again from the window as it is then. Its picture is taken again while the window may not have shown
            // that frame yet; a difference that stays through three such rounds fails.
            var picture = PngPixels.Load(Newest(documents));
            var shot = Path.Combine(temp.Path, "window.png");
            var report = "";
            var same = false;
            for (var round = 0; round < 3 && !same; round++)
            {
                xdo.Run("windowsize", id!, "1900", "1060");
                Assert.True(WindowDriver.WaitFor(() => xdo.Run("getwindowgeometry", id!).Contains("1900x1060", StringComparison.Ordinal)), "The window was not made smaller.");
                xdo.Run("windowsize", id!, "1920", "1080");
                Assert.True(WindowDriver.WaitFor(() => xdo.Run("getwindowgeometry", id!).Contains("1920x1080", StringComparison.Ordinal)), "The window did not get its size back.");
                Export(xdo, id!, log, 2 + round);
                picture = PngPixels.Load(Newest(documents));
                Assert.Equal((SheetWidth, SheetHeight), (picture.Width, picture.Height));
                same = WindowDriver.WaitFor(() =>
                {
                    Capture(import!, display.Name, id!, shot);
                    (var differing, report) = Compare(picture, PngPixels.Load(shot));
                    return differing == 0;
                }, TimeSpan.FromSeconds(10));
            }
            Assert.True(same, report);
            // Not an empty sheet that would match anything empty: the cards, their texts and the animals are drawn.
            Assert.True(picture.DistinctColours() > 200, $"The saved picture holds {picture.DistinctColours()} colours only.");
        }
        finally
        {
            app.Process.Kill();
            app.Process.WaitForExit();
        }
    }

    // One child whose records fill every picture: the overview tests' records, moved to the last days.
    private static void Fill(string data)
    {
        var entries = GameOverviewTests.Fixture();
        // The last of them yesterday, so that none lies ahead of the program's clock.
        var shift = DateTimeOffset.UtcNow.Date - new DateTime(2026, 12, 26);
        var clock = new FakeTimeProvider(entries.Min(e => e.Time) + shift);
        using var folder = new FamilyFolder(data, clock);
        var child = folder.Profiles.Current.Id;
        folder.Profiles.Rename(child, "Ota");
        foreach (var entry in entries.OrderBy(e => e.Time))
        {
            clock.SetUtcNow(entry.Time + shift);
            if (entry.Kind == ProgressKinds.PlaySession) folder.Played(child, entry.Time + shift - TimeSpan.FromMinutes(20), entry.Time + shift);
            else folder.Store.Record(child, entry.Kind, entry.Values);
        }
    }

    // The file saved last (a tap that came while a slow save was under way may have saved the same sheet twice).
    private static string Newest(string folder) => new DirectoryInfo(folder).GetFiles("*.png").OrderBy(f => f.LastWriteTimeUtc).Last().FullName;

    // Taps "Uložit přehled" until the log says the overview was saved <paramref name="times"/> times in all.
    private static void Export(WindowDriver xdo, string window, string log, int times)
    {
        int Saved() => WindowDriver.ReadLog(log).Split('\n').Count(l => l.Contains("an overview was saved", StringComparison.Ordinal));
        Assert.True(WindowDriver.WaitFor(() =>
        {
            xdo.Run("mousemove", "--window", window, Text(ExportButton.X), Text(ExportButton.Y), "click", "1");
            return WindowDriver.WaitFor(() => Saved() >= times, TimeSpan.FromSeconds(10));
        }, TimeSpan.FromSeconds(180)), $"The overview was not saved {times} times: " + WindowDriver.ReadLog(log));
    }

    // How many pixels of the sheet's place in the window differ from the picture, and what the first is.
    private static (int Differing, string Report) Compare(PngPixels picture, PngPixels window)
    {
        if ((window.Width, window.Height) != (1920, 1080)) return (-1, $"The window's picture is {window.Width}x{window.Height}.");
        var differing = 0;
        (int X, int Y)? first = null;
        for (var y = 0; y < SheetHeight; y++)
            for (var x = 0; x < SheetWidth; x++)
                if (picture.At(x, y) != window.At(Sheet.X + x, Sheet.Y + y))
                {
                    differing++;
                    first ??= (x, y);
                }
        return first is { } at
            ? (differing, $"{differing} pixels of the saved picture differ from the window's, the first at {at}: {picture.At(at.X, at.Y)} saved, {window.At(Sheet.X + at.X, Sheet.Y + at.Y)} shown.")
            : (0, "");
    }

    private static string Text(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static void Capture(string import, string display, string window, string file)
    {
        var start = new ProcessStartInfo(import) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-window", window, "png:" + file }) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display;
        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill();
            Assert.Fail("import did not take the window's picture in 60 s.");
        }
        Assert.True(process.ExitCode == 0, $"import ended with {process.ExitCode}: {error.Result}");
    }
}
