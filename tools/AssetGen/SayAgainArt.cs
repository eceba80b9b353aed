using SkiaSharp;
using static AssetGen.Paint;

namespace AssetGen;

/// <summary>
/// The say-again button of floors and the roof: a speaker with two sound waves on a cream disc with the
/// cabin's orange rim, 240 pixels (1.2 world units at 200 pixels a unit).
/// </summary>
internal static class SayAgainArt
{
    public const string Path = "Sprites/Elevator/SayAgain";
    public const int Size = 240;

    /// <summary>Draws the picture into ASSETS_DIR and answers it with its contact-sheet thumbnail.</summary>
    public static (string Path, SKBitmap Thumb, int W, int H) Write(string assets)
    {
        var info = new SKImageInfo(Size, Size, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        var c = surface.Canvas;
        c.Clear(SKColors.Transparent);
        Paint(c);
        c.Flush();
        using var image = surface.Snapshot();
        var file = System.IO.Path.Combine(assets, Path + ".png");
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(file)!);
        using (var data = image.Encode(SKEncodedImageFormat.Png, 100))
        using (var fs = File.Create(file))
            data.SaveTo(fs);
        var thumb = new SKBitmap(Size, Size);
        using (var full = SKBitmap.FromImage(image))
            full.ScalePixels(thumb, new SKSamplingOptions(SKCubicResampler.Mitchell));
        return (Path, thumb, Size, Size);
    }

    private static void Paint(SKCanvas c)
    {
        using (var disc = Fill(Hex("#FFF6DC"))) c.DrawCircle(120, 120, 110, disc);
        using (var rim = Stroke(Hex("#C9671A"), 12)) c.DrawCircle(120, 120, 108, rim);
        var ink = Hex("#23304F");
        using (var speaker = new SKPath())
        {
            speaker.MoveTo(52, 98); speaker.LineTo(80, 98); speaker.LineTo(116, 64);
            speaker.LineTo(116, 176); speaker.LineTo(80, 142); speaker.LineTo(52, 142); speaker.Close();
            using var fill = Fill(ink);
            fill.PathEffect = SKPathEffect.CreateCorner(8);
            c.DrawPath(speaker, fill);
        }
        using var wave = Stroke(ink, 13);
        wave.StrokeCap = SKStrokeCap.Round;
        c.DrawArc(new SKRect(96, 84, 168, 156), -48, 96, false, wave);
        c.DrawArc(new SKRect(84, 56, 196, 184), -50, 100, false, wave);
    }
}
