using SkiaSharp;

namespace AssetGen;

/// <summary>Small drawing helpers shared by the sprite painters.</summary>
internal static class Paint
{
    public const string FontPath = "/usr/share/fonts/truetype/comfortaa/Comfortaa-Bold.ttf";

    private static SKTypeface? typeface;

    public static SKTypeface Typeface => typeface ??= SKTypeface.FromFile(FontPath)
        ?? throw new InvalidOperationException($"font {FontPath} is missing (Debian package fonts-comfortaa)");

    public static SKColor Hex(string hex) => SKColor.Parse(hex);

    public static SKPaint Fill(SKColor c) => new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Fill };

    public static SKPaint Stroke(SKColor c, float width) => new()
    {
        Color = c, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width,
        StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
    };

    /// <summary>A soft elliptic ground shadow.</summary>
    public static void Shadow(SKCanvas c, float cx, float cy, float rx, float ry, byte alpha = 46)
    {
        using var p = Fill(SKColors.Black.WithAlpha(alpha));
        p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, ry * 0.45f);
        c.DrawOval(cx, cy, rx, ry, p);
    }

    public static void RoundRect(SKCanvas c, SKRect r, float radius, SKColor fill)
    {
        using var p = Fill(fill);
        c.DrawRoundRect(r, radius, radius, p);
    }

    public static void VerticalGradient(SKCanvas c, SKRect r, SKColor top, SKColor bottom, float radius = 0)
    {
        using var p = new SKPaint { IsAntialias = true };
        p.Shader = SKShader.CreateLinearGradient(new SKPoint(r.Left, r.Top), new SKPoint(r.Left, r.Bottom),
            new[] { top, bottom }, SKShaderTileMode.Clamp);
        if (radius > 0) c.DrawRoundRect(r, radius, radius, p);
        else c.DrawRect(r, p);
    }

    /// <summary>Draws text centred on (cx, cy) with a thick outline behind the fill.</summary>
    public static void Text(SKCanvas c, string text, float cx, float cy, float size, SKColor fill, SKColor? outline = null, float outlineWidth = 0)
    {
        using var font = new SKFont(Typeface, size) { Edging = SKFontEdging.Antialias, Subpixel = true };
        font.MeasureText(text, out var bounds);
        float x = cx - bounds.MidX, y = cy - bounds.MidY;
        if (outline is { } o && outlineWidth > 0)
        {
            using var sp = Stroke(o, outlineWidth);
            c.DrawText(text, x, y, SKTextAlign.Left, font, sp);
        }
        using var fp = Fill(fill);
        c.DrawText(text, x, y, SKTextAlign.Left, font, fp);
    }

    /// <summary>A star with <paramref name="points"/> rays, centred on (cx, cy).</summary>
    public static SKPath Star(float cx, float cy, float outer, float inner, int points = 5, float rotDeg = -90)
    {
        var path = new SKPath();
        for (int i = 0; i < points * 2; i++)
        {
            float r = i % 2 == 0 ? outer : inner;
            float a = (rotDeg + i * 180f / points) * MathF.PI / 180f;
            var pt = new SKPoint(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
            if (i == 0) path.MoveTo(pt); else path.LineTo(pt);
        }
        path.Close();
        return path;
    }

    /// <summary>The little roof used for "the roof" on buttons and the display: a gable with a chimney.</summary>
    public static SKPath RoofGlyph(SKRect r)
    {
        var p = new SKPath();
        float w = r.Width, h = r.Height;
        // chimney
        p.AddRect(new SKRect(r.Left + w * 0.66f, r.Top + h * 0.12f, r.Left + w * 0.80f, r.Top + h * 0.48f));
        // gable
        p.MoveTo(r.Left + w * 0.02f, r.Top + h * 0.62f);
        p.LineTo(r.MidX, r.Top + h * 0.08f);
        p.LineTo(r.Right - w * 0.02f, r.Top + h * 0.62f);
        p.LineTo(r.Right - w * 0.16f, r.Top + h * 0.62f);
        p.LineTo(r.Right - w * 0.16f, r.Bottom - h * 0.04f);
        p.LineTo(r.Left + w * 0.16f, r.Bottom - h * 0.04f);
        p.LineTo(r.Left + w * 0.16f, r.Top + h * 0.62f);
        p.Close();
        return p;
    }
}
