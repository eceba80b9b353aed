/*
 * Runs SdlWindow.DecodeIcons over a mixed list of files and checks both halves of its result: the
 * decoded pictures and the warnings for files it had to leave out.
 */
using Engine.Desktop.Windowing;

namespace Engine.Desktop.Tests.Windowing;

public sealed class IconTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Fact]
    public void The_icons_pictures_come_largest_first_and_a_missing_or_broken_one_is_left_out_with_a_warning()
    {
        var broken = temp.File("broken.png");
        // The file exists and opens like a PNG, so it fails in decoding, not in reading, and gets
        // a different warning from the missing one.
        File.WriteAllBytes(broken, [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3]);
        var icons = Path.Combine(TestEnvironment.AssetsRoot, "Icon");

        var (pictures, warnings) = SdlWindow.DecodeIcons(
            [Path.Combine(icons, "icon-16.png"), temp.File("missing.png"), broken, Path.Combine(icons, "icon-256.png"), Path.Combine(icons, "icon-48.png")]);

        Assert.Equal(new[] { 256, 48, 16 }, pictures.Select(p => p.Width));
        // Four bytes a pixel: the 16 by 16 picture holds 1024.
        Assert.All(pictures, p => Assert.Equal(p.Width * p.Height * 4, p.Data.Length));
        Assert.Equal(2, warnings.Count);
        Assert.Contains(warnings, w => w.Contains("missing.png cannot be read", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("broken.png is not a PNG picture", StringComparison.Ordinal));
    }
}
