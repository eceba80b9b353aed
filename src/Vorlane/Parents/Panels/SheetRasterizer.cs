using Engine.Rendering;

namespace Vorlane.Parents.Panels;

/// <summary>
/// Draws a sheet's shapes into RGBA pixels (top row first) for a picture file: boxes filled and blended,
/// text in the given font aligned in its box as the window aligns it, pictures fitted into their box with
/// their aspect kept and averaged down from the sprite's pixels. Stateless.
/// </summary>
public static class SheetRasterizer
{
    /// <summary>
    /// The pixels of <paramref name="shapes"/> on a sheet of <paramref name="sheetWidth"/> by <paramref name="sheetHeight"/>
    /// sheet pixels drawn <paramref name="scale"/> times as large, over <paramref name="background"/>; a picture whose
    /// sprite <paramref name="sprites"/> does not give is left out.
    /// </summary>
    public static (byte[] Rgba, int Width, int Height) Render(IReadOnlyList<Shape> shapes, float sheetWidth, float sheetHeight, float scale,
        Color background, GlyphFont font, Func<string, Sprite?> sprites)
    {
        ArgumentNullException.ThrowIfNull(shapes);
        ArgumentNullException.ThrowIfNull(font);
        ArgumentNullException.ThrowIfNull(sprites);
        if (scale <= 0) throw new ArgumentOutOfRangeException(nameof(scale), "The scale must be positive.");
        var width = (int)MathF.Ceiling(sheetWidth * scale);
        var height = (int)MathF.Ceiling(sheetHeight * scale);
        var rgba = new byte[width * height * 4];
        Fill(rgba, width, height, 0, 0, width, height, background with { A = 1 });
        foreach (var s in shapes)
        {
            var (x, y, w, h) = (s.X * scale, s.Y * scale, s.Width * scale, s.Height * scale);
            switch (s.Kind)
            {
                case ShapeKind.Box:
                    Fill(rgba, width, height, (int)MathF.Round(x), (int)MathF.Round(y), (int)MathF.Round(x + w), (int)MathF.Round(y + h), s.Color);
                    break;
                case ShapeKind.Text when !string.IsNullOrEmpty(s.Text):
                    var size = s.FontSize * scale;
                    var tw = font.Measure(s.Text, size);
                    var left = s.Alignment switch
                    {
                        TextAlignment.Left => x,
                        TextAlignment.Right => x + w - tw,
                        _ => x + (w - tw) / 2,
                    };
                    font.Draw(rgba, width, height, s.Text, left, y + h / 2, size, s.Color);
                    break;
                case ShapeKind.Picture when s.Sprite is not null && sprites(s.Sprite) is { } sprite:
                    Picture(rgba, width, height, sprite, x, y, w, h, s.Color);
                    break;
            }
        }
        return (rgba, width, height);
    }

    private static void Fill(byte[] rgba, int width, int height, int x0, int y0, int x1, int y1, Color c)
    {
        x0 = Math.Clamp(x0, 0, width);
        x1 = Math.Clamp(x1, 0, width);
        y0 = Math.Clamp(y0, 0, height);
        y1 = Math.Clamp(y1, 0, height);
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
                Blend(rgba, (y * width + x) * 4, c.R, c.G, c.B, c.A);
    }

    private static void Blend(byte[] rgba, int i, float r, float g, float b, float a)
    {
        if (a <= 0) return;
        rgba[i] = (byte)(rgba[i] + (r * 255f - rgba[i]) * a);
        rgba[i + 1] = (byte)(rgba[i + 1] + (g * 255f - rgba[i + 1]) * a);
        rgba[i + 2] = (byte)(rgba[i + 2] + (b * 255f - rgba[i + 2]) * a);
        rgba[i + 3] = (byte)Math.Max(rgba[i + 3], a * 255f);
    }

    // The sprite fitted into the box, centred, each target pixel the mean of the source pixels it covers.
    private static void Picture(byte[] rgba, int width, int height, Sprite sprite, float x, float y, float w, float h, Color tint)
    {
        var source = sprite.Pixels;
        if (source.Length == 0) return;
        var fit = Math.Min(w / sprite.Width, h / sprite.Height);
        var dw = Math.Max(1, (int)MathF.Round(sprite.Width * fit));
        var dh = Math.Max(1, (int)MathF.Round(sprite.Height * fit));
        var left = (int)MathF.Round(x + (w - dw) / 2);
        var top = (int)MathF.Round(y + (h - dh) / 2);
        for (var ty = 0; ty < dh; ty++)
        {
            var py = top + ty;
            if (py < 0 || py >= height) continue;
            var sy0 = ty * sprite.Height / dh;
            var sy1 = Math.Max(sy0 + 1, (ty + 1) * sprite.Height / dh);
            for (var tx = 0; tx < dw; tx++)
            {
                var px = left + tx;
                if (px < 0 || px >= width) continue;
                var sx0 = tx * sprite.Width / dw;
                var sx1 = Math.Max(sx0 + 1, (tx + 1) * sprite.Width / dw);
                float r = 0, g = 0, b = 0, a = 0;
                for (var sy = sy0; sy < sy1; sy++)
                    for (var sx = sx0; sx < sx1; sx++)
                    {
                        var i = (sy * sprite.Width + sx) * 4;
                        var pa = source[i + 3] / 255f;
                        r += source[i] * pa;
                        g += source[i + 1] * pa;
                        b += source[i + 2] * pa;
                        a += pa;
                    }
                if (a <= 0) continue;
                var n = (sy1 - sy0) * (sx1 - sx0);
                Blend(rgba, (py * width + px) * 4, r / a / 255f * tint.R, g / a / 255f * tint.G, b / a / 255f * tint.B, a / n * tint.A);
            }
        }
    }
}
