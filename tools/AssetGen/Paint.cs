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
    /// "The roof" in one colour, for the floor display: the town's skyline seen from the top of the building, a
    /// row of towers (one with an aerial) above the line of the roof's edge. Nothing of a house (no gable, no door),
    /// so it never reads as "home".
    /// </summary>
    public static SKPath SkylineGlyph(SKRect r)
    {
        var p = new SKPath();
        float w = r.Width, h = r.Height;
        float X(float f) => r.Left + w * f;
        float Y(float f) => r.Top + h * f;
        // towers, left to right: (left, right, top) as fractions of the box
        (float L, float R, float T)[] towers = [(0.02f, 0.22f, 0.42f), (0.25f, 0.47f, 0.16f), (0.50f, 0.70f, 0.52f), (0.73f, 0.98f, 0.30f)];
        foreach (var (l, rr, t) in towers) p.AddRect(new SKRect(X(l), Y(t), X(rr), Y(0.80f)));
        // the aerial on the tallest tower
        p.AddRect(new SKRect(X(0.35f), Y(0.0f), X(0.38f), Y(0.17f)));
        // the roof's edge in front of them
        p.AddRoundRect(new SKRect(X(0f), Y(0.84f), X(1f), Y(1f)), w * 0.04f, w * 0.04f);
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
