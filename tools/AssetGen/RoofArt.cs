using SkiaSharp;
using static AssetGen.Paint;

namespace AssetGen;

/// <summary>The roof's props: the boxes, the exercise's panel, the cover and the rooftop scenery.</summary>
internal sealed class RoofArt(Art art) : Painter(art)
{
    public override void Draw()
    {
        // a small open crate, 1.9 units
        Save("Sprites/Roof/Box", 380, 380, c =>
        {
            Shadow(c, 190, 360, 160, 14, 40);
            var outer = new SKRect(12, 12, 368, 352);
            RoundRect(c, outer, 36, Hex("#C98B4E"));
            RoundRect(c, new SKRect(40, 40, 340, 324), 22, Hex("#F3D2A2"));
            using var plank = Stroke(Hex("#B97A3F"), 8);
            c.DrawLine(40, 136, 340, 136, plank);
            c.DrawLine(40, 230, 340, 230, plank);
            using var nail = Fill(Hex("#8A5A2B"));
            foreach (var (x, y) in new[] { (30f, 30f), (350f, 30f), (30f, 334f), (350f, 334f) })
                c.DrawCircle(x, y, 9, nail);
        });
        // the panel behind the roof's written exercise, 5.2 x 1.1 units: five places for the counter's pictures
        Save("Sprites/Roof/ExercisePanel", 1040, 220, c =>
        {
            var r = new SKRect(8, 8, 1032, 212);
            RoundRect(c, r, 100, SKColors.White.WithAlpha(215));
            using var edge = Stroke(Hex("#7FA7CC"), 8);
            c.DrawRoundRect(r, 100, 100, edge);
        });
        // the big box, 4.5 x 3.5 units: in an addition the items come out of it (the arrow points up and out), in a
        // subtraction they go into it (the arrow points down and in)
        Save("Sprites/Roof/BigBoxOut", 900, 700, c => BigBox(c, outwards: true));
        Save("Sprites/Roof/BigBoxIn", 900, 700, c => BigBox(c, outwards: false));
        // the cover that hides the play area while the exercise is spoken
        Save("Sprites/Roof/Cover", CabinArt.CabinW, CabinArt.CabinH, c =>
        {
            VerticalGradient(c, new SKRect(0, 0, CabinArt.CabinW, CabinArt.CabinH), Hex("#BFE7FF"), Hex("#E9F7FF"));
            for (int i = 0; i < 18; i++)
            {
                float x = (i % 6) * 760 + (i / 6 % 2) * 380 - 100, y = 260 + (i / 6) * 700;
                emoji.Draw(c, "cloud", new SKRect(x - 420, y - 420, x + 420, y + 420));
            }
        });
        // rooftop scenery: city far away, roof tiles, chimney and aerial; the sky comes from pattern 11
        Save("Sprites/Roof/Scenery", CabinArt.CabinW, CabinArt.CabinH, c =>
        {
            using (var city = Fill(Hex("#9CC3E0")))
            {
                float x = 0; int i = 0;
                while (x < CabinArt.CabinW)
                {
                    float w = 160 + (i * 37 % 5) * 40, h = 260 + (i * 53 % 7) * 70;
                    c.DrawRect(x, 1800 - h, w - 20, h + 200, city);
                    x += w; i++;
                }
            }
            emoji.Draw(c, "sun", new SKRect(3300, 80, 3700, 480));
            // chimney and aerial, well inside the doorway (x 720 to 3120), in the gap between the pyramid and the big box
            RoundRect(c, new SKRect(2330, 1440, 2510, 1920), 14, Hex("#B5533C"));
            RoundRect(c, new SKRect(2300, 1410, 2540, 1480), 14, Hex("#8E3B29"));
            using (var pole = Stroke(Hex("#6B7A90"), 16))
            {
                c.DrawLine(2420, 1410, 2420, 1040, pole);
                c.DrawLine(2320, 1120, 2520, 1120, pole);
                c.DrawLine(2350, 1200, 2490, 1200, pole);
            }
            // roof edge with tiles along the bottom
            VerticalGradient(c, new SKRect(0, 1900, CabinArt.CabinW, CabinArt.CabinH), Hex("#E2673F"), Hex("#B8472A"));
            using var tile = Stroke(Hex("#9E3B22"), 8);
            for (float tx = 0; tx < CabinArt.CabinW; tx += 120) c.DrawArc(new SKRect(tx, 1880, tx + 120, 1990), 0, 180, false, tile);
            for (float tx = 60; tx < CabinArt.CabinW; tx += 120) c.DrawArc(new SKRect(tx, 1990, tx + 120, 2100), 0, 180, false, tile);
        });
    }

    private static void BigBox(SKCanvas c, bool outwards)
    {
        Shadow(c, 450, 672, 400, 22, 50);
        // open flaps
        using (var flap = Fill(Hex("#D9A268")))
        {
            using var l = new SKPath();
            l.MoveTo(70, 210); l.LineTo(10, 90); l.LineTo(400, 90); l.LineTo(450, 210); l.Close();
            c.DrawPath(l, flap);
            using var r = new SKPath();
            r.MoveTo(450, 210); r.LineTo(500, 90); r.LineTo(890, 90); r.LineTo(830, 210); r.Close();
            c.DrawPath(r, flap);
        }
        VerticalGradient(c, new SKRect(70, 200, 830, 660), Hex("#E8B57A"), Hex("#CF8E4D"), 24);
        using (var tape = Fill(Hex("#F6DDB4")))
            c.DrawRect(400, 200, 100, 460, tape);
        // a big friendly arrow, its head at the box's mouth when it points out and deep in the box when it points in
        using var arrow = new SKPath();
        if (outwards)
        {
            arrow.MoveTo(450, 250); arrow.LineTo(570, 380); arrow.LineTo(500, 380); arrow.LineTo(500, 560);
            arrow.LineTo(400, 560); arrow.LineTo(400, 380); arrow.LineTo(330, 380); arrow.Close();
        }
        else
        {
            arrow.MoveTo(450, 560); arrow.LineTo(330, 430); arrow.LineTo(400, 430); arrow.LineTo(400, 250);
            arrow.LineTo(500, 250); arrow.LineTo(500, 430); arrow.LineTo(570, 430); arrow.Close();
        }
        using var af = Fill(SKColors.White.WithAlpha(230));
        af.PathEffect = SKPathEffect.CreateCorner(14);
        c.DrawPath(arrow, af);
        using var edge = Stroke(Hex("#B97A3F").WithAlpha(160), 8);
        edge.PathEffect = SKPathEffect.CreateCorner(14);
        c.DrawPath(arrow, edge);
    }
}
