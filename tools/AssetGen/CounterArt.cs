using SkiaSharp;
using static AssetGen.Paint;

namespace AssetGen;

/// <summary>
/// The counter's numbers (white on a coloured face, and for high contrast dark on a white face in a coloured
/// ring) and the signs of the roof's written exercise. The high-contrast numbers need no emoji, so they can
/// also be drawn alone (<c>--contrast-numbers</c>).
/// </summary>
internal sealed class CounterArt(Art art) : Painter(art)
{
    private static readonly string[] CounterColours =
    [
        "#9AA5B8", "#FF5D5D", "#FF9F1C", "#F2C300", "#5BC85B", "#2EC4B6",
        "#3A86FF", "#8F5BE8", "#E85BC4", "#FF6F91", "#00A896",
    ];

    public override void Draw()
    {
        // 2 units: a round badge with a big number
        for (int n = 0; n <= 10; n++)
        {
            int v = n;
            Save($"Sprites/Counter/Number{n:D2}", 400, 400, c =>
            {
                Shadow(c, 200, 376, 130, 16, 50);
                using (var ring = Fill(SKColors.White))
                    c.DrawCircle(200, 192, 178, ring);
                using (var face = Fill(Hex(CounterColours[v])))
                    c.DrawCircle(200, 192, 158, face);
                Text(c, Number(v), 200, 196, v >= 10 ? 170 : 220, SKColors.White, Hex("#00000030"), 22);
            });
        }
        DrawContrastNumbers();
        // the signs of the roof's written exercise, in the same lettering on a plain white disc
        foreach (var (name, sign) in new[] { ("Plus", "+"), ("Minus", "−"), ("Equals", "="), ("Question", "?") })
        {
            Save($"Sprites/Counter/{name}", 400, 400, c =>
            {
                Shadow(c, 200, 376, 130, 16, 50);
                using (var ring = Fill(Hex("#E3E8F0")))
                    c.DrawCircle(200, 192, 178, ring);
                using (var face = Fill(SKColors.White))
                    c.DrawCircle(200, 192, 158, face);
                Text(c, sign, 200, 192, 230, Ink);
            });
        }
    }

    /// <summary>The numbers for high contrast: dark ink on a white face, the number's colour as a thick ring, a dark rim.</summary>
    public void DrawContrastNumbers()
    {
        for (int n = 0; n <= 10; n++)
        {
            int v = n;
            Save($"Sprites/Counter/Contrast/Number{n:D2}", 400, 400, c =>
            {
                Shadow(c, 200, 376, 130, 16, 50);
                using (var rim = Fill(Ink))
                    c.DrawCircle(200, 192, 182, rim);
                using (var ring = Fill(Hex(CounterColours[v])))
                    c.DrawCircle(200, 192, 172, ring);
                using (var face = Fill(SKColors.White))
                    c.DrawCircle(200, 192, 136, face);
                Text(c, Number(v), 200, 196, v >= 10 ? 150 : 200, Ink);
            });
        }
    }
}
