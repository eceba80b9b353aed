using SkiaSharp;
using static AssetGen.Paint;

namespace AssetGen;

/// <summary>
/// The home button of the game's scenes: a house on a cream disc with a dark rim, 320 pixels (160 on the
/// 1920x1080 canvas). It needs no emoji, so it can also be drawn alone (<c>--home</c>).
/// </summary>
internal sealed class HomeArt(Art art) : Painter(art)
{
    public const string Path = "Sprites/Template/Home";

    public override void Draw() => Save(Path, 320, 320, Paint);

    private static void Paint(SKCanvas c)
    {
        using (var disc = Fill(Hex("#FFF6DC"))) c.DrawCircle(160, 160, 150, disc);
        using (var rim = Stroke(Hex("#23304F"), 14)) c.DrawCircle(160, 160, 146, rim);
        var ink = Hex("#23304F");
        using var house = new SKPath();
        // The roof, the walls and a door cut out of them.
        house.MoveTo(160, 62); house.LineTo(254, 148); house.LineTo(226, 148); house.LineTo(226, 246);
        house.LineTo(182, 246); house.LineTo(182, 186); house.LineTo(138, 186); house.LineTo(138, 246);
        house.LineTo(94, 246); house.LineTo(94, 148); house.LineTo(66, 148); house.Close();
        using var fill = Fill(ink);
        fill.PathEffect = SKPathEffect.CreateCorner(8);
        c.DrawPath(house, fill);
    }
}
