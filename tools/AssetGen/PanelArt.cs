using SkiaSharp;
using static AssetGen.Paint;

namespace AssetGen;

/// <summary>The floor panel: its board and the twelve buttons, plain and lit.</summary>
internal sealed class PanelArt(Art art) : Painter(art)
{
    public override void Draw()
    {
        // board for a 3 x 4 grid of 280 px buttons (1.4 units or 140 px at 1080p)
        Save("Sprites/Elevator/Panel/Board", 1080, 1400, c =>
        {
            var r = new SKRect(10, 10, 1070, 1390);
            VerticalGradient(c, r, Hex("#FFE9B8"), Hex("#FFD27A"), 80);
            using var edge = Stroke(Hex("#E0962E"), 16);
            c.DrawRoundRect(r, 80, 80, edge);
            using var screw = Fill(Hex("#D08A2A"));
            foreach (var (x, y) in new[] { (60f, 60f), (1020f, 60f), (60f, 1340f), (1020f, 1340f) })
                c.DrawCircle(x, y, 16, screw);
        });
        for (int id = 0; id <= 11; id++)
        {
            string num = id <= 9 ? "000" + Number(id) : "00" + Number(id);
            int b = id;
            Save($"Sprites/Elevator/Panel/EP-DigitsDefault{num}", 280, 280, c => PanelButton(c, b, false));
            Save($"Sprites/Elevator/Panel/EP-DigitsHighlight{num}", 280, 280, c => PanelButton(c, b, true));
        }
    }

    private static void PanelButton(SKCanvas c, int id, bool lit)
    {
        const float cx = 140, cy = 140;
        if (lit)
        {
            using var glow = Fill(Hex("#FFE14D").WithAlpha(200));
            glow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 14);
            c.DrawCircle(cx, cy, 128, glow);
        }
        using (var ring = Fill(Hex(lit ? "#F08A00" : "#A9B4C6")))
            c.DrawCircle(cx, cy, 122, ring);
        using (var face = new SKPaint { IsAntialias = true })
        {
            face.Shader = SKShader.CreateLinearGradient(new SKPoint(cx, cy - 104), new SKPoint(cx, cy + 104),
                lit ? [Hex("#FFE873"), Hex("#FFB21E")] : [Hex("#FFFFFF"), Hex("#E3E8F0")], SKShaderTileMode.Clamp);
            c.DrawCircle(cx, cy, 104, face);
        }
        var fg = lit ? SKColors.White : Ink;
        var outline = lit ? Hex("#C86A00") : (SKColor?)null;
        if (id == 11) RoofButtonFace(c, cx, cy, 104, lit);
        else
        {
            Text(c, Number(id), cx, cy + 4, id >= 10 ? 118 : 140, fg, outline, 14);
        }
    }

    /// <summary>
    /// The roof's button: the view from the top of the building inside the button's face: sky with the sun and a
    /// cloud, the town's towers far away, and the red roof with its chimney and aerial in front.
    /// </summary>
    private static void RoofButtonFace(SKCanvas c, float cx, float cy, float radius, bool lit)
    {
        c.Save();
        using (var clip = new SKPath())
        {
            clip.AddCircle(cx, cy, radius - 6);
            c.ClipPath(clip, antialias: true);
        }
        var box = new SKRect(cx - radius, cy - radius, cx + radius, cy + radius);
        VerticalGradient(c, box, Hex(lit ? "#7FD0FF" : "#9CD8FF"), Hex(lit ? "#D6F1FF" : "#E4F5FF"));
        using (var sun = Fill(Hex("#FFC93C"))) c.DrawCircle(cx + 50, cy - 52, 24, sun);
        using (var cloud = Fill(SKColors.White))
        {
            c.DrawCircle(cx - 52, cy - 40, 17, cloud);
            c.DrawCircle(cx - 30, cy - 48, 22, cloud);
            c.DrawCircle(cx - 8, cy - 40, 16, cloud);
            c.DrawRect(cx - 52, cy - 40, 44, 17, cloud);
        }
        using (var town = Fill(Hex("#7FA7CC")))
        {
            (float L, float R, float T)[] towers = [(-104, -68, -4), (-64, -34, -28), (-30, 2, 6), (30, 62, -14), (66, 104, 10)];
            foreach (var (l, r, t) in towers) c.DrawRect(cx + l, cy + t, r - l, 80, town);
        }
        // chimney and aerial on the roof
        RoundRect(c, new SKRect(cx + 26, cy + 4, cx + 52, cy + 54), 4, Hex("#B5533C"));
        RoundRect(c, new SKRect(cx + 20, cy - 2, cx + 58, cy + 10), 4, Hex("#8E3B29"));
        using (var pole = Stroke(Hex("#5B6B84"), 6))
        {
            c.DrawLine(cx - 40, cy + 50, cx - 40, cy - 6, pole);
            c.DrawLine(cx - 60, cy + 4, cx - 20, cy + 4, pole);
            c.DrawLine(cx - 54, cy + 18, cx - 26, cy + 18, pole);
        }
        // the roof's tiles across the bottom
        VerticalGradient(c, new SKRect(box.Left, cy + 46, box.Right, box.Bottom), Hex("#E8553D"), Hex("#B8472A"));
        using (var tile = Stroke(Hex("#9E3B22"), 5))
        {
            for (float tx = box.Left; tx < box.Right; tx += 34) c.DrawArc(new SKRect(tx, cy + 40, tx + 34, cy + 70), 0, 180, false, tile);
            for (float tx = box.Left + 17; tx < box.Right; tx += 34) c.DrawArc(new SKRect(tx, cy + 70, tx + 34, cy + 100), 0, 180, false, tile);
        }
        c.Restore();
    }
}
