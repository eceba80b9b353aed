/*
 * Paints the lift's button board and, for ids 0 to 11, a plain and a lit button as separate
 * sprites. Draw hands Save a path, a size and a drawing callback for each picture, and both
 * callbacks of an id lead to PanelButton. Coordinates are pixels on the sprite's own canvas, so a
 * new size means reworking the numbers in its callback.
 */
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
            // Half of the 16 px stroke falls outside the rectangle, so the 10 px inset leaves 2 px
            // clear at the canvas edge.
            using var edge = Stroke(Hex("#E0962E"), 16);
            c.DrawRoundRect(r, 80, 80, edge);
            using var screw = Fill(Hex("#D08A2A"));
            foreach (var (x, y) in new[] { (60f, 60f), (1020f, 60f), (60f, 1340f), (1020f, 1340f) })
                c.DrawCircle(x, y, 16, screw);
        });
        for (int id = 0; id <= 11; id++)
        {
            // Pads the id to four characters: 7 gives 0007, 11 gives 0011.
            string num = id <= 9 ? "000" + Number(id) : "00" + Number(id);
            // The lambdas would share the loop's one id variable; the copy fixes the value for
            // each pass.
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
            // Goes under the ring: radius 128 against 122, so only the blurred rim shows.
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
        if (id == 11)
        {
            // The roof's one picture, in the digits' colours and outline.
            using var roof = RoofGlyph(new SKRect(cx - 68, cy - 66, cx + 68, cy + 70));
            if (outline is { } o)
            {
                // Stroked before the fill, which covers the inner half and leaves about 7 px of
                // outline.
                using var edge = Stroke(o, 14);
                c.DrawPath(roof, edge);
            }
            using var fill = Fill(fg);
            c.DrawPath(roof, fill);
        }
        else
        {
            // Only 10 takes the smaller size here, since 11 has its own branch.
            Text(c, Number(id), cx, cy + 4, id >= 10 ? 118 : 140, fg, outline, 14);
        }
    }
}
