using SkiaSharp;
using static AssetGen.Paint;

namespace AssetGen;

/// <summary>The elevator's cabin: its frame, the two door leaves and the eyes.</summary>
internal sealed class CabinArt(Art art) : Painter(art)
{
    // The cabin fills the 19.2 x 10.8 unit view; the doorway spans x = -6 .. 6 and y = -5.4 .. 3.4.
    public const int CabinW = 3840, CabinH = 2160;
    private static readonly SKRect Doorway = new(720, 400, 3120, 2160);

    public override void Draw()
    {
        Save("Sprites/Elevator/Cabin", CabinW, CabinH, c =>
        {
            VerticalGradient(c, new SKRect(0, 0, CabinW, CabinH), Hex("#FFB547"), Hex("#F79A2A"));
            // side panels with rounded insets (the food stands here)
            foreach (var inset in new[] { new SKRect(70, 470, 650, 2090), new SKRect(3190, 470, 3770, 2090) })
            {
                RoundRect(c, inset, 60, Hex("#FFD58E"));
                using var edge = Stroke(Hex("#E8882A"), 10);
                c.DrawRoundRect(inset, 60, 60, edge);
            }
            // header band with rivets
            RoundRect(c, new SKRect(70, 40, 3770, 360), 70, Hex("#FFC56A"));
            using (var rivet = Fill(Hex("#E0872C")))
            {
                foreach (float x in new[] { 130f, 3710f })
                    foreach (float y in new[] { 100f, 300f })
                        c.DrawCircle(x, y, 18, rivet);
            }
            // doorway frame: a thick rounded border, then the opening cut out
            var frame = Doorway;
            frame.Inflate(36, 36);
            RoundRect(c, frame, 40, Hex("#C9671A"));
            using var clear = new SKPaint { BlendMode = SKBlendMode.Clear, IsAntialias = true };
            c.DrawRect(Doorway, clear);
        });

        // door leaves: each half of the doorway, a little wider so they overlap in the middle
        for (int side = 0; side < 2; side++)
        {
            bool left = side == 0;
            Save(left ? "Sprites/Elevator/DoorLeft" : "Sprites/Elevator/DoorRight", 1220, 1760, c =>
            {
                VerticalGradient(c, new SKRect(0, 0, 1220, 1760), Hex("#BFE6F2"), Hex("#8CCDE3"));
                var panel = left ? new SKRect(110, 150, 1060, 1620) : new SKRect(160, 150, 1110, 1620);
                RoundRect(c, panel, 50, Hex("#D8F1F8"));
                using (var edge = Stroke(Hex("#6BB3CC"), 10))
                    c.DrawRoundRect(panel, 50, 50, edge);
                // a round window near the top
                float wx = panel.MidX, wy = 480;
                using (var glass = new SKPaint { IsAntialias = true })
                {
                    glass.Shader = SKShader.CreateLinearGradient(new SKPoint(wx - 150, wy - 150), new SKPoint(wx + 150, wy + 150),
                        [Hex("#FFFFFF"), Hex("#9ED8EA")], SKShaderTileMode.Clamp);
                    c.DrawCircle(wx, wy, 150, glass);
                }
                using (var rim = Stroke(Hex("#6BB3CC"), 18))
                    c.DrawCircle(wx, wy, 150, rim);
                // the meeting edge
                using var seam = Fill(Hex("#5A9DB5"));
                c.DrawRect(left ? 1190 : 0, 0, 30, 1760, seam);
                // a big friendly star sticker
                using var star = Star(panel.MidX, 1120, 170, 80);
                using var starFill = Fill(Hex(left ? "#FFD23F" : "#FF7AA2"));
                c.DrawPath(star, starFill);
                using var starEdge = Stroke(SKColors.White, 12);
                c.DrawPath(star, starEdge);
            });
        }

        // eyes: 1.2 units
        Save("Sprites/Elevator/EyeOpen", 240, 240, c =>
        {
            using var white = Fill(SKColors.White);
            using var rim = Stroke(Hex("#3A2A1E"), 12);
            c.DrawOval(120, 120, 100, 112, white);
            c.DrawOval(120, 120, 100, 112, rim);
            using var iris = Fill(Hex("#3B6FD8"));
            c.DrawCircle(128, 132, 58, iris);
            using var pupil = Fill(Hex("#1E1633"));
            c.DrawCircle(130, 134, 34, pupil);
            using var glint = Fill(SKColors.White);
            c.DrawCircle(148, 112, 16, glint);
            c.DrawCircle(112, 152, 7, glint);
        });
        Save("Sprites/Elevator/EyeShut", 240, 240, c =>
        {
            // a happy closed eye: a curved lid line with three lashes
            using var lid = Stroke(Hex("#3A2A1E"), 18);
            using var arc = new SKPath();
            arc.MoveTo(28, 118);
            arc.QuadTo(120, 196, 212, 118);
            c.DrawPath(arc, lid);
            using var lash = Stroke(Hex("#3A2A1E"), 12);
            c.DrawLine(62, 146, 44, 176, lash);
            c.DrawLine(120, 158, 120, 194, lash);
            c.DrawLine(178, 146, 196, 176, lash);
        });
    }
}
