using SkiaSharp;
using static AssetGen.Paint;

namespace AssetGen;

/// <summary>
/// The program's icon: the smiling elevator of the start-up logo on its sun, drawn at every size the
/// desktops ask for, and packed as a Windows .ico and a macOS .icns. Needs no emoji vectors.
/// </summary>
internal static class AppIcon
{
    /// <summary>The PNG sizes written to assets/Icon/ (freedesktop hicolor sizes and the .icns' 1024).</summary>
    public static readonly int[] PngSizes = [16, 22, 24, 32, 48, 64, 96, 128, 256, 512, 1024];

    /// <summary>The sizes packed into the .ico (PNG entries, as Windows reads them since Vista).</summary>
    private static readonly int[] IcoSizes = [16, 24, 32, 48, 64, 128, 256];

    /// <summary>The .icns entries: type and pixel size (PNG data).</summary>
    private static readonly (string Type, int Size)[] IcnsEntries =
    [
        ("icp4", 16), ("icp5", 32), ("ic11", 32), ("icp6", 64), ("ic12", 64), ("ic07", 128),
        ("ic08", 256), ("ic13", 256), ("ic09", 512), ("ic14", 512), ("ic10", 1024),
    ];

    private const float Design = 1200f;

    /// <summary>Writes Icon/icon-N.png for every size, Icon/Icon.ico and Icon/Icon.icns under <paramref name="assetsDir"/>.</summary>
    public static void WriteAll(string assetsDir)
    {
        var dir = Path.Combine(assetsDir, "Icon");
        Directory.CreateDirectory(dir);
        var pngs = new Dictionary<int, byte[]>();
        foreach (var size in PngSizes)
        {
            pngs[size] = Render(size);
            File.WriteAllBytes(Path.Combine(dir, $"icon-{size}.png"), pngs[size]);
        }
        File.WriteAllBytes(Path.Combine(dir, "Icon.ico"), Ico(IcoSizes.Select(s => (s, pngs[s])).ToList()));
        File.WriteAllBytes(Path.Combine(dir, "Icon.icns"), Icns(IcnsEntries.Select(e => (e.Type, pngs[e.Size])).ToList()));
    }

    /// <summary>One square picture of <paramref name="size"/> pixels, as PNG.</summary>
    private static byte[] Render(int size)
    {
        var info = new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        var c = surface.Canvas;
        c.Clear(SKColors.Transparent);
        c.Scale(size / Design);
        Paint(c, small: size <= 32);
        c.Flush();
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>
    /// The sun with the elevator's face (orange cabin, two eyes, the blue door with its seam). At the
    /// smallest sizes the sun's rays are shorter and the face larger, so it still reads at 16 pixels.
    /// </summary>
    private static void Paint(SKCanvas c, bool small)
    {
        using (var sun = new SKPaint { IsAntialias = true })
        {
            sun.Shader = SKShader.CreateRadialGradient(new SKPoint(600, 600), 600,
                [Hex("#FFE066"), Hex("#FF9F1C")], SKShaderTileMode.Clamp);
            using var burst = Star(600, 600, 598, small ? 540 : 470, 16);
            c.DrawPath(burst, sun);
        }
        var cabin = small ? new SKRect(270, 250, 930, 1010) : new SKRect(330, 300, 870, 930);
        float k = cabin.Width / 540f;
        SKPoint At(float x, float y) => new(cabin.Left + (x - 330) * k, cabin.Top + (y - 300) * k);
        RoundRect(c, cabin, 70 * k, Hex("#FFB547"));
        using (var edge = Stroke(Hex("#C9671A"), 16 * k)) c.DrawRoundRect(cabin, 70 * k, 70 * k, edge);
        var doorTop = At(400, 540);
        var doorBottom = At(800, 930);
        RoundRect(c, new SKRect(doorTop.X, doorTop.Y, doorBottom.X, doorBottom.Y - 8 * k), 28 * k, Hex("#BFE6F2"));
        using (var seam = Fill(Hex("#5A9DB5")))
        {
            var s = At(590, 540);
            c.DrawRect(s.X, s.Y, 20 * k, (930 - 540 - 8) * k, seam);
        }
        using var white = Fill(SKColors.White);
        using var pupil = Fill(Hex("#1E1633"));
        foreach (float x in new[] { 490f, 710f })
        {
            var eye = At(x, 420);
            c.DrawCircle(eye, 66 * k, white);
            var p = At(x + 8, 432);
            c.DrawCircle(p, 34 * k, pupil);
        }
    }

    /// <summary>A Windows icon file holding one PNG picture per size.</summary>
    private static byte[] Ico(IReadOnlyList<(int Size, byte[] Png)> pictures)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write((ushort)0); // reserved
        w.Write((ushort)1); // type: icon
        w.Write((ushort)pictures.Count);
        var offset = 6 + 16 * pictures.Count;
        foreach (var (size, png) in pictures)
        {
            w.Write((byte)(size >= 256 ? 0 : size)); // 0 stands for 256
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)0); // no palette
            w.Write((byte)0);
            w.Write((ushort)1); // colour planes
            w.Write((ushort)32); // bits per pixel
            w.Write(png.Length);
            w.Write(offset);
            offset += png.Length;
        }
        foreach (var (_, png) in pictures) w.Write(png);
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>A macOS icon file: big-endian lengths, one PNG per entry type.</summary>
    private static byte[] Icns(IReadOnlyList<(string Type, byte[] Png)> entries)
    {
        using var ms = new MemoryStream();
        void Tag(string type) => ms.Write(System.Text.Encoding.ASCII.GetBytes(type));
        void Length(int n)
        {
            Span<byte> b = stackalloc byte[4];
            System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b, n);
            ms.Write(b);
        }
        Tag("icns");
        Length(8 + entries.Sum(e => 8 + e.Png.Length));
        foreach (var (type, png) in entries)
        {
            Tag(type);
            Length(8 + png.Length);
            ms.Write(png);
        }
        return ms.ToArray();
    }
}
