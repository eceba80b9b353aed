/*
 * Paints the logo of the start-up jingle, then the home scene's title strip and play button. Each
 * Save callback layers its picture from back to front, so the order of the drawing calls decides
 * what covers what. The logo and the title also take pictures from the emoji set, so this class
 * can't be drawn without one, while the play button is made of shapes alone.
 */
using SkiaSharp;
using static AssetGen.Paint;

namespace AssetGen;

/// <summary>The start-up jingle's logo and the home scene's title and play button.</summary>
internal sealed class TemplateArt(Art art) : Painter(art)
{
    public override void Draw()
    {
        DrawJingle();
        DrawHome();
    }

    private void DrawJingle()
    {
        Save("Sprites/Jingle/Logo", 1200, 1200, c =>
        {
            using (var sun = new SKPaint { IsAntialias = true })
            {
                // Clamp holds the outer orange beyond the 520 px radius, so burst tips past it
                // stay one colour.
                sun.Shader = SKShader.CreateRadialGradient(new SKPoint(600, 560), 520,
                    [Hex("#FFE066"), Hex("#FF9F1C")], SKShaderTileMode.Clamp);
                using var burst = Star(600, 560, 540, 440, 16);
                c.DrawPath(burst, sun);
            }
            // the elevator's face: two eyes above a smiling door
            RoundRect(c, new SKRect(380, 340, 820, 860), 60, Hex("#FFB547"));
            RoundRect(c, new SKRect(440, 520, 760, 860), 24, Hex("#BFE6F2"));
            using (var seam = Fill(Hex("#5A9DB5"))) c.DrawRect(592, 520, 16, 340, seam);
            using (var white = Fill(SKColors.White))
            using (var pupil = Fill(Hex("#1E1633")))
            {
                foreach (float x in new[] { 520f, 680f })
                {
                    // Both pupils shift by the same 6 and 10 px, so the eyes look the same way and
                    // each pupil stays inside its white.
                    c.DrawCircle(x, 430, 52, white);
                    c.DrawCircle(x + 6, 440, 26, pupil);
                }
            }
            emoji.Draw(c, "musical-notes", new SKRect(820, 180, 1080, 440), rotateDeg: 12);
            emoji.Draw(c, "musical-note", new SKRect(130, 240, 330, 440), rotateDeg: -12);
            emoji.Draw(c, "sparkles", new SKRect(160, 760, 360, 960));
            emoji.Draw(c, "sparkles", new SKRect(860, 760, 1060, 960), mirror: true);
            Text(c, "Počítáme!", 600, 1060, 150, SKColors.White, Hex("#E0660E"), 26);
        });
    }

    private void DrawHome()
    {
        Save("Sprites/Home/Title", 2400, 760, c =>
        {
            Text(c, "Počítáme!", 1200, 300, 300, Hex("#FFD23F"), Hex("#C2410C"), 44);
            // Same order as entries 1 to 10 of RoomArt's Rooms; each name must exist in the emoji
            // set.
            string[] row = ["gorilla", "lizard", "sloth", "leopard", "seal", "peacock", "horse", "poodle", "robot", "alien"];
            for (int i = 0; i < row.Length; i++)
            {
                // 4.5 is the middle of indexes 0 to 9, which centres the row on 1200: x runs from
                // 255 to 2145, with 20 px between pictures. Change it along with the number of
                // names.
                float x = 1200 + (i - 4.5f) * 210;
                emoji.Draw(c, row[i], new SKRect(x - 95, 540, x + 95, 730));
            }
        });
        Save("Sprites/Home/Play", 560, 560, c =>
        {
            Shadow(c, 280, 530, 220, 20, 60);
            using (var ring = Fill(SKColors.White)) c.DrawCircle(280, 270, 255, ring);
            using (var face = new SKPaint { IsAntialias = true })
            {
                face.Shader = SKShader.CreateLinearGradient(new SKPoint(280, 40), new SKPoint(280, 500),
                    [Hex("#7EE07E"), Hex("#2FA84F")], SKShaderTileMode.Clamp);
                // Radius 228 on the 255 disc leaves a 27 px white rim.
                c.DrawCircle(280, 270, 228, face);
            }
            using var tri = new SKPath();
            // The corners average to about x 283, y 270, so the triangle looks centred though its
            // box sits to the right.
            tri.MoveTo(220, 150); tri.LineTo(410, 270); tri.LineTo(220, 390); tri.Close();
            using var white = Fill(SKColors.White);
            // Rounds the corners only while painting; the path itself keeps its sharp points.
            white.PathEffect = SKPathEffect.CreateCorner(30);
            c.DrawPath(tri, white);
        });
    }
}
