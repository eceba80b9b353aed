using System.Text.Json;
using Engine.Desktop.Textures;
using StbImageSharp;

namespace AssetGen;

/// <summary>
/// Writes beside every sprite's PNG its sizes ready to upload (<see cref="PictureLevels"/>), from the PNG as it
/// is committed (after pngquant), and deletes those whose PNG is gone. A sprite drawn at 200 pixels a world
/// unit has its sizes from the half on (the full size is for 4K screens, read from the PNG); one at 100 pixels
/// a unit, the size a 1080p window draws it, from its full size on.
/// </summary>
internal static class StoredSizes
{
    public static int WriteAll(string assets)
    {
        var scales = ReadScales(assets);
        var sprites = Path.Combine(assets, "Sprites");
        var pngs = Directory.GetFiles(sprites, "*.png", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToList();
        var written = 0;
        long bytes = 0;
        Parallel.ForEach(pngs, png =>
        {
            var relative = Path.GetRelativePath(assets, png).Replace('\\', '/');
            var ppu = scales.FirstOrDefault(s => relative.StartsWith(s.Prefix, StringComparison.Ordinal)).Ppu;
            var file = File.ReadAllBytes(png);
            var image = ImageResult.FromMemory(file, ColorComponents.RedGreenBlueAlpha);
            var levels = PictureLevels.Write(file, image.Data, image.Width, image.Height, firstLevel: ppu is > 0 and <= 100 ? 0 : 1);
            var target = PictureLevels.PathFor(png);
            if (!File.Exists(target) || !File.ReadAllBytes(target).AsSpan().SequenceEqual(levels)) File.WriteAllBytes(target, levels);
            Interlocked.Increment(ref written);
            Interlocked.Add(ref bytes, levels.Length);
        });
        foreach (var stale in Directory.GetFiles(sprites, "*" + PictureLevels.Extension, SearchOption.AllDirectories))
            if (!File.Exists(Path.ChangeExtension(stale, ".png"))) File.Delete(stale);
        Console.WriteLine($"wrote the stored sizes of {written} sprites ({bytes / 1024} KiB)");
        return 0;
    }

    /// <summary>sprite-scale.json's prefixes and pixels a unit, the longest prefix first (as the game reads them).</summary>
    private static List<(string Prefix, float Ppu)> ReadScales(string assets)
    {
        using var json = JsonDocument.Parse(File.ReadAllText(Path.Combine(assets, "sprite-scale.json")));
        return json.RootElement.EnumerateObject()
            .Select(p => (Prefix: p.Name, Ppu: (float)p.Value.GetDouble()))
            .OrderByDescending(p => p.Prefix.Length)
            .ToList();
    }
}
