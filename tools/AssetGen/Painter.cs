using SkiaSharp;

namespace AssetGen;

/// <summary>Paints one family of sprites and saves each through the generator's output.</summary>
internal abstract class Painter(Art art)
{
    protected readonly Emoji emoji = art.Emoji;

    /// <summary>Paints and saves every sprite of the family, in a fixed order.</summary>
    public abstract void Draw();

    protected void Save(string path, int w, int h, Action<SKCanvas> paint, float scale = 1f) => art.Save(path, w, h, paint, scale);
}
