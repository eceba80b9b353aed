using App.Tests.Support;
using Tests.Shared;
using Tests.Shared.Display;
using Xunit.Abstractions;

namespace App.Tests;

/// <summary>
/// The contrast of the pairs a child or a grown-up has to tell apart, measured on screenshots of the real
/// window (1280x720) in the everyday look and in high contrast: the floor counter's digit on its face, the
/// roof's exercise digits, the scanning frame's band against the side panel, the corner's unlit tab (its
/// text, and the button against the page) and the edge of the cabin display's lit cell on its strip. High contrast reaches 4.5:1 for text and 3:1 for controls and the frame.
/// </summary>
public sealed class ContrastTests(ITestOutputHelper output) : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    private PngPixels Shot(string name, bool highContrast, double at, params string[] scene)
    {
        var data = temp.File(name + (highContrast ? "-hc" : "") + "-data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "preferences.json"),
            $"{{\"access.highContrast\":\"{(highContrast ? "true" : "false")}\",\"access.scanning\":\"true\"}}");
        var shot = temp.File(name + (highContrast ? "-hc" : "") + ".png");
        var (exit, _, error) = AppProcess.Run(["--screenshot", shot, "--at", at.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--data-dir", data, "--Sound:Enabled=false", "--Window:Width=1280", "--Window:Height=720", "--scene", .. scene]);
        Assert.True(exit == 0, $"Exit code {exit}: {error}");
        var png = PngPixels.Load(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        return png;
    }

    /// <summary>The WCAG contrast ratio of two colours.</summary>
    public static double Ratio((byte R, byte G, byte B) a, (byte R, byte G, byte B) b)
    {
        var (la, lb) = (Luminance(a), Luminance(b));
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    private static double Luminance((byte R, byte G, byte B) c)
    {
        static double Channel(byte v)
        {
            var s = v / 255.0;
            return s <= 0.04045 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
        }
        return 0.2126 * Channel(c.R) + 0.7152 * Channel(c.G) + 0.0722 * Channel(c.B);
    }

    // A face and what is written on it: the colour that covers most of a box, and the one inside it that differs from it most.
    private static ((byte R, byte G, byte B) Face, (byte R, byte G, byte B) Ink) FaceAndInk(PngPixels png, int left, int top, int right, int bottom)
    {
        var colours = new List<(byte R, byte G, byte B)>();
        for (var y = top; y < bottom; y++)
            for (var x = left; x < right; x++)
                colours.Add(png.At(x, y));
        var face = colours.GroupBy(c => c).OrderByDescending(g => g.Count()).First().Key;
        return (face, colours.MaxBy(c => Ratio(face, c)));
    }

    // The colour that covers the most pixels of a row's stretch: the frame's band, wider than its edges and the gap.
    private static (byte R, byte G, byte B) Widest(PngPixels png, int y, int left, int right) =>
        Enumerable.Range(left, right - left).Select(x => png.At(x, y)).GroupBy(c => c).OrderByDescending(g => g.Count()).First().Key;

    private sealed record Pairs(double Counter, double Exercise, double Frame, double TabText, double TabPage, double LitCell);

    private Pairs Measure(bool highContrast)
    {
        // Floor 3 while the introduction is spoken: the frame waits on the first food (the left panel's top one,
        // centred at 120, 473); the counter shows 3 at 920, 65.
        var floor = Shot("floor", highContrast, 2.0, "Floor", "--floor", "3", "--species", "4");
        var (face, digit) = FaceAndInk(floor, 905, 45, 935, 85);
        var panel = floor.At(34, 473);
        var band = Widest(floor, 473, 56, 66);
        // The roof's written exercise: its first number at 593, 175.
        var roof = Shot("roof", highContrast, 1.0, "Roof");
        var (exerciseFace, exerciseDigit) = FaceAndInk(roof, 580, 160, 606, 190);
        // The corner: the unlit tab "Děti" at 580, 47 on the page.
        var corner = Shot("corner", highContrast, 1.0, "ParentsCorner");
        var (tabFill, tabText) = FaceAndInk(corner, 545, 30, 615, 64);
        var page = corner.At(580, 4);
        // The cabin's display: the edge of the lit ground floor's cell (its ring in high contrast) left of it, on the dark strip.
        var cabin = Shot("cabin", highContrast, 12.0, "Elevator");
        var (lit, strip) = (cabin.At(343, 176), cabin.At(440, 150));
        var pairs = new Pairs(Ratio(face, digit), Ratio(exerciseFace, exerciseDigit), Ratio(band, panel), Ratio(tabFill, tabText), Ratio(tabFill, page), Ratio(lit, strip));
        output.WriteLine($"{(highContrast ? "high contrast" : "everyday")}: counter digit {pairs.Counter:0.00}:1 ({face} / {digit}), exercise digit {pairs.Exercise:0.00}:1, "
            + $"frame band on the side panel {pairs.Frame:0.00}:1 ({band} / {panel}), unlit tab text {pairs.TabText:0.00}:1, unlit tab on the page {pairs.TabPage:0.00}:1, lit display cell's edge on the strip {pairs.LitCell:0.00}:1 ({lit} / {strip})");
        return pairs;
    }

    [DisplayFact]
    public void High_contrast_raises_text_to_4_5_and_controls_and_the_frame_to_3_to_1()
    {
        using var sink = SoundSinkLock.Take();
        var everyday = Measure(highContrast: false);
        var contrast = Measure(highContrast: true);
        // The everyday look is what it was: the pairs high contrast is for.
        Assert.True(everyday.Counter < 4.5 && everyday.Frame < 3, "The everyday pairs are not the ones high contrast mends.");
        Assert.True(contrast.Counter >= 4.5, $"The counter's digit: {contrast.Counter:0.00}:1");
        Assert.True(contrast.Exercise >= 4.5, $"The exercise's digit: {contrast.Exercise:0.00}:1");
        Assert.True(contrast.TabText >= 4.5, $"The unlit tab's text: {contrast.TabText:0.00}:1");
        Assert.True(contrast.Frame >= 3, $"The frame's band: {contrast.Frame:0.00}:1");
        Assert.True(contrast.TabPage >= 3, $"The unlit tab on the page: {contrast.TabPage:0.00}:1");
        Assert.True(contrast.LitCell >= 3, $"The lit display cell's edge: {contrast.LitCell:0.00}:1");
    }
}
