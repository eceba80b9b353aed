/*
 * Reads the SVG body and size of each icon into memory in the constructor, and parses a body into
 * a picture only when Draw or DrawNative first asks for its name through Get. The parsed SKSvg
 * objects stay in the cache because they own the pictures handed out, so dispose of this object
 * only after the drawing is done.
 */
using System.Text.Json;
using SkiaSharp;
using Svg.Skia;

namespace AssetGen;

/// <summary>The emoji vectors of an Iconify JSON icon set, turned into Skia pictures on demand.</summary>
internal sealed class Emoji : IDisposable
{
    private readonly Dictionary<string, (string Body, int W, int H)> icons = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SKSvg> cache = new(StringComparer.Ordinal);

    public Emoji(string iconsJsonPath)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(iconsJsonPath));
        var root = doc.RootElement;
        // An icon without a width or height of its own takes the set's, and a set without them
        // counts as 16.
        int defW = root.TryGetProperty("width", out var w) ? w.GetInt32() : 16;
        int defH = root.TryGetProperty("height", out var h) ? h.GetInt32() : 16;
        foreach (var icon in root.GetProperty("icons").EnumerateObject())
        {
            var v = icon.Value;
            icons[icon.Name] = (v.GetProperty("body").GetString()!,
                v.TryGetProperty("width", out var iw) ? iw.GetInt32() : defW,
                v.TryGetProperty("height", out var ih) ? ih.GetInt32() : defH);
        }
    }

    private (SKPicture Picture, int W, int H) Get(string name)
    {
        if (!icons.TryGetValue(name, out var icon))
            throw new InvalidOperationException($"emoji '{name}' is not in the icon set");
        if (!cache.TryGetValue(name, out var svg))
        {
            svg = new SKSvg();
            svg.FromSvg($"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{icon.W}\" height=\"{icon.H}\" viewBox=\"0 0 {icon.W} {icon.H}\">{icon.Body}</svg>");
            cache[name] = svg;
        }
        // An icon that yields no picture stays cached, so later requests throw here again without
        // another parse.
        return (svg.Picture ?? throw new InvalidOperationException($"emoji '{name}' did not render"), icon.W, icon.H);
    }

    /// <summary>Draws the emoji into <paramref name="dest"/>, optionally rotated about its centre, mirrored and faded.</summary>
    public void Draw(SKCanvas canvas, string name, SKRect dest, float rotateDeg = 0, bool mirror = false, byte alpha = 255, SKColorFilter? filter = null)
    {
        // Looked up before the canvas state is saved, so an unknown name throws without leaving an
        // unmatched Save.
        var (pic, w, h) = Get(name);
        canvas.Save();
        canvas.Translate(dest.MidX, dest.MidY);
        if (rotateDeg != 0) canvas.RotateDegrees(rotateDeg);
        // Points go through these steps from last to first: centred on the origin, scaled,
        // rotated, moved. For a 32-unit icon and dest (22, 12, 278, 268) the scale is 8, and the
        // corner (0, 0) becomes (-16, -16), (-128, -128), then (22, 12).
        canvas.Scale((mirror ? -1 : 1) * dest.Width / w, dest.Height / h);
        canvas.Translate(-w / 2f, -h / 2f);
        if (alpha != 255 || filter != null)
        {
            // The paint applies to the picture as a whole, so overlapping shapes fade together;
            // only the alpha of the white counts.
            using var paint = new SKPaint { Color = SKColors.White.WithAlpha(alpha), ColorFilter = filter };
            canvas.DrawPicture(pic, paint);
        }
        else
        {
            canvas.DrawPicture(pic);
        }
        canvas.Restore();
    }

    /// <summary>Draws the emoji in its own coordinates (0 to its width and height, 32 for this set).</summary>
    public void DrawNative(SKCanvas canvas, string name, SKPaint? paint = null)
    {
        var (pic, _, _) = Get(name);
        canvas.DrawPicture(pic, paint);
    }

    public void Dispose()
    {
        foreach (var s in cache.Values) s.Dispose();
        cache.Clear();
    }
}
