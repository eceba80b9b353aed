/*
 * Checks the PNG sprites against their stored sizes in both directions. One test starts from the
 * PNGs, rebuilds each one's sizes in memory and compares them byte for byte with the file beside
 * it. The other starts from the stored files and looks for the PNG of the same name.
 */
using Engine.Desktop.Textures;
using StbImageSharp;

namespace Assets.Tests;

public class StoredSizeTests
{
    private static string SpritesFolder => Path.Combine(AssetFiles.Root, "Sprites");

    [Fact]
    public void Every_sprite_has_the_sizes_the_generator_makes_of_its_png_as_committed()
    {
        var pngs = Directory.GetFiles(SpritesFolder, "*.png", SearchOption.AllDirectories);
        // LoadPng keeps a store and log per thread, so the sprites can be checked in parallel;
        // sorting then gives the report a stable order.
        var problems = pngs.AsParallel().Select(png =>
        {
            // Forward slashes match asset paths; without its last four characters,
            // Sprites/Home/Play.png becomes the name LoadPng takes.
            var relative = Path.GetRelativePath(AssetFiles.Root, png).Replace('\\', '/');
            var stored = PictureLevels.PathFor(png);
            if (!File.Exists(stored)) return $"{relative}: no {PictureLevels.Extension} file beside it";
            var bytes = File.ReadAllBytes(png);
            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            // Drawn at the game's own 100 pixels a unit, a 1080p window draws the full size: it is stored too.
            var ppu = AssetFiles.LoadPng(relative[..^4]).PixelsPerUnit;
            // Must match the choice the stored file was made with, or the bytes differ: 100 gives
            // level 0, 200 gives 1.
            var expected = PictureLevels.Write(bytes, image.Data, image.Width, image.Height, firstLevel: ppu <= 100 ? 0 : 1);
            return File.ReadAllBytes(stored).AsSpan().SequenceEqual(expected) ? null : $"{relative}: its stored sizes are not those of the PNG (run bash tools/generate-assets.sh pictures)";
        }).Where(p => p is not null).Order(StringComparer.Ordinal).ToList();
        Assert.True(problems.Count == 0, $"{problems.Count} of {pngs.Length} sprites:\n" + string.Join("\n", problems));
    }

    [Fact]
    public void No_stored_sizes_are_left_without_their_png()
    {
        var orphans = Directory.GetFiles(SpritesFolder, "*" + PictureLevels.Extension, SearchOption.AllDirectories)
            .Where(f => !File.Exists(Path.ChangeExtension(f, ".png")))
            .Select(f => Path.GetRelativePath(AssetFiles.Root, f))
            .ToList();
        Assert.Empty(orphans);
    }
}
