using SkiaSharp;

namespace AssetGen;

/// <summary>Small drawing helpers shared by the sprite painters.</summary>
internal static class Paint
{
    public const string FontPath = "/usr/share/fonts/truetype/comfortaa/Comfortaa-Bold.ttf";

    private static SKTypeface? typeface;

    public static SKTypeface Typeface => typeface ??= SKTypeface.FromFile(FontPath)
        ?? throw new InvalidOperationException($"font {FontPath} is missing (Debian package fonts-comfortaa)");

    /// <summary>The dark ink of the panel's digits and the roof's signs.</summary>
    public static readonly SKColor Ink = Hex("#23304F");

    public static SKColor Hex(string hex) => SKColor.Parse(hex);

    public static string Number(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static SKPaint Fill(SKColor c) => new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Fill };

    public static SKPaint Stroke(SKColor c, float width) => new()
    {
        Color = c,
        IsAntialias = true,
        Style = SKPaintStyle.Stroke,
        StrokeWidth = width,
        StrokeCap = SKStrokeCap.Round,
        StrokeJoin = SKStrokeJoin.Round,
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

    /// <summary>
    /// "The roof" in one colour, the one picture of the roof on the floor panel's button and on the floor display:
    /// the top of the building as the roof scene shows it, the edge of the roof with its chimney and its aerial,
    /// and the sun. Nothing of a house (no gable, no door), so it never reads as "home".
    /// </summary>
    public static SKPath RoofGlyph(SKRect r)
    {
        var p = new SKPath();
        float w = r.Width, h = r.Height;
        float X(float f) => r.Left + w * f;
        float Y(float f) => r.Top + h * f;
        SKRect Box(float l, float t, float rr, float b) => new(X(l), Y(t), X(rr), Y(b));
        // the roof's edge across the bottom, its tiles as a scalloped lower rim
        p.AddRoundRect(Box(0f, 0.74f, 1f, 0.9f), w * 0.04f, w * 0.04f);
        for (var i = 0; i < 5; i++) p.AddOval(Box(i * 0.2f, 0.82f, i * 0.2f + 0.2f, 1f));
        // the chimney with its cap, left of the middle
        p.AddRect(Box(0.3f, 0.46f, 0.46f, 0.76f));
        p.AddRoundRect(Box(0.26f, 0.38f, 0.5f, 0.48f), w * 0.02f, w * 0.02f);
        // the aerial on the right: a pole with three cross bars, the longest at the top
        p.AddRect(Box(0.72f, 0.14f, 0.77f, 0.76f));
        p.AddRoundRect(Box(0.56f, 0.16f, 0.93f, 0.21f), w * 0.025f, w * 0.025f);
        p.AddRoundRect(Box(0.6f, 0.28f, 0.89f, 0.33f), w * 0.025f, w * 0.025f);
        p.AddRoundRect(Box(0.64f, 0.4f, 0.85f, 0.45f), w * 0.025f, w * 0.025f);
        // the sun with its rays in the top left corner
        var (sx, sy) = (X(0.18f), Y(0.2f));
        p.AddCircle(sx, sy, w * 0.09f);
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.PI / 4;
            var (dx, dy) = (MathF.Cos(a), MathF.Sin(a));
            var (nx, ny) = (-dy * w * 0.018f, dx * w * 0.018f);
            float inner = w * 0.12f, outer = w * 0.17f;
            var ray = new SKPath();
            ray.MoveTo(sx + dx * inner + nx, sy + dy * inner + ny);
            ray.LineTo(sx + dx * outer + nx, sy + dy * outer + ny);
            ray.LineTo(sx + dx * outer - nx, sy + dy * outer - ny);
            ray.LineTo(sx + dx * inner - nx, sy + dy * inner - ny);
            ray.Close();
            p.AddPath(ray);
        }
        return p;
    }

    /// <summary>Runs <paramref name="draw"/> in a 32-unit emoji box mapped onto <paramref name="r"/>.</summary>
    public static void InBox(SKCanvas c, SKRect r, float rotDeg, float sx, float sy, Action<SKCanvas> draw, float pivotY = 0.5f)
    {
        c.Save();
        float py = r.Top + r.Height * pivotY;
        c.Translate(r.MidX, py);
        if (rotDeg != 0) c.RotateDegrees(rotDeg);
        c.Scale(sx * r.Width / 32f, sy * r.Height / 32f);
        c.Translate(-16f, -32f * pivotY);
        draw(c);
        c.Restore();
    }
}
