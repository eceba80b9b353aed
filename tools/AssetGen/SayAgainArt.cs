using SkiaSharp;
using static AssetGen.Paint;

namespace AssetGen;

/// <summary>
/// The say-again button of floors and the roof: a speaker with two sound waves on a cream disc with the
/// cabin's orange rim, 240 pixels (1.2 world units at 200 pixels a unit). It needs no emoji, so it can also
/// be drawn alone (<c>--say-again</c>).
/// </summary>
internal sealed class SayAgainArt(Art art) : Painter(art)
{
    public const string Path = "Sprites/Elevator/SayAgain";

    public override void Draw() => Save(Path, 240, 240, Paint);

    private static void Paint(SKCanvas c)
    {
        using (var disc = Fill(Hex("#FFF6DC"))) c.DrawCircle(120, 120, 110, disc);
        using (var rim = Stroke(Hex("#C9671A"), 12)) c.DrawCircle(120, 120, 108, rim);
        var ink = Hex("#23304F");
        using (var speaker = new SKPath())
        {
            speaker.MoveTo(52, 98); speaker.LineTo(80, 98); speaker.LineTo(116, 64);
            speaker.LineTo(116, 176); speaker.LineTo(80, 142); speaker.LineTo(52, 142); speaker.Close();
            using var fill = Fill(ink);
            fill.PathEffect = SKPathEffect.CreateCorner(8);
            c.DrawPath(speaker, fill);
        }
        using var wave = Stroke(ink, 13);
        c.DrawArc(new SKRect(96, 84, 168, 156), -48, 96, false, wave);
        c.DrawArc(new SKRect(84, 56, 196, 184), -50, 100, false, wave);
    }
}
