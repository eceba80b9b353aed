using SkiaSharp;

namespace AssetGen;

/// <summary>Paints and writes every sprite of the game: each family of props has its painter, which saves through <see cref="Save"/>.</summary>
internal sealed class Art
{
    /// <summary>Pixels per world unit of every sprite (the game's 100 at 1080p, doubled for 4K).</summary>
    public const int Ppu = 200;

    private readonly string assets;

    public List<(string Path, SKBitmap Thumb, int W, int H)> Written { get; } = [];

    public Art(Emoji emoji, string assetsDir)
    {
        Emoji = emoji;
        assets = assetsDir;
    }

    /// <summary>The emoji vectors the painters draw from.</summary>
    public Emoji Emoji { get; }

    public void DrawAll()
    {
        Painter[] painters =
        [
            new AnimalArt(this), new FoodArt(this), new RoomArt(this), new CabinArt(this), new PanelArt(this),
            new DisplayArt(this), new CounterArt(this), new RoofArt(this), new TemplateArt(this), new IconArt(this),
            new SayAgainArt(this),
            new HomeArt(this),
        ];
        foreach (var painter in painters) painter.Draw();
    }

    /// <summary>
    /// Paints a picture laid out on a <paramref name="w"/> x <paramref name="h"/> canvas and saves it at
    /// <paramref name="scale"/> of that size (the room patterns are stored at half size, 100 px a unit).
    /// </summary>
    public void Save(string path, int w, int h, Action<SKCanvas> paint, float scale = 1f)
    {
        w = (int)Math.Round(w * scale);
        h = (int)Math.Round(h * scale);
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        var c = surface.Canvas;
        c.Clear(SKColors.Transparent);
        if (scale != 1f) c.Scale(scale);
        paint(c);
        c.Flush();
        using var image = surface.Snapshot();
        string file = Path.Combine(assets, path + ".png");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        using (var data = image.Encode(SKEncodedImageFormat.Png, 100))
        using (var fs = File.Create(file))
        {
            data.SaveTo(fs);
        }
        float k = Math.Min(1f, 480f / Math.Max(w, h));
        var thumb = new SKBitmap(Math.Max(1, (int)(w * k)), Math.Max(1, (int)(h * k)));
        using (var full = SKBitmap.FromImage(image))
        {
            full.ScalePixels(thumb, new SKSamplingOptions(SKCubicResampler.Mitchell));
        }
        Written.Add((path, thumb, w, h));
    }
}
