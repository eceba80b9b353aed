using SkiaSharp;
using static AssetGen.Paint;

namespace AssetGen;

/// <summary>The floor display: its board and the twelve cells, plain and lit.</summary>
internal sealed class DisplayArt(Art art) : Painter(art)
{
    public override void Draw()
    {
        // a dark strip with twelve 150 px cells (0.75 units each)
        Save("Sprites/Elevator/Display/Board", 1880, 220, c =>
        {
            var r = new SKRect(6, 6, 1874, 214);
            RoundRect(c, r, 60, Hex("#2B2F45"));
            using var edge = Stroke(Hex("#C9671A"), 12);
            c.DrawRoundRect(r, 60, 60, edge);
        });
        for (int id = 0; id <= 11; id++)
        {
            int d = id;
            Save($"Sprites/Elevator/Display/Digit{id:D2}", 140, 180, c => DisplayDigit(c, d, Hex("#FFB53A")));
            // the lit cell: a bright yellow glow with the digit in the board's dark ink on it, drawn over the amber digit
            Save($"Sprites/Elevator/Display/Lit{id:D2}", 150, 190, c =>
            {
                using (var glow = Fill(Hex("#FFE066").WithAlpha(150)))
                {
                    glow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 7);
                    c.DrawRoundRect(new SKRect(8, 8, 142, 182), 32, 32, glow);
                }
                RoundRect(c, new SKRect(16, 16, 134, 174), 26, Hex("#FFE066"));
                c.Translate(5, 5);
                DisplayDigit(c, d, Hex("#2B2F45"));
            });
        }
    }

    private static void DisplayDigit(SKCanvas c, int d, SKColor colour)
    {
        if (d == 11)
        {
            using var roof = RoofGlyph(new SKRect(20, 40, 120, 140));
            using var fp = Fill(colour);
            c.DrawPath(roof, fp);
        }
        else
        {
            Text(c, Number(d), 70, 92, d >= 10 ? 82 : 112, colour);
        }
    }
}
