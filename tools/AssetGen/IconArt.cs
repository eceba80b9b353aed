/*
 * Draws flat shapes in pixel coordinates, each in a callback that Save runs on a fresh transparent
 * canvas of the given size. Most are pure white so that a tint can colour them at run time, with
 * the shading carried by alpha alone; the mute symbol and the finger mark bring their own colours.
 * Holes are erased with the Clear blend mode, which needs the shape beneath to be drawn first and
 * lets the background show through.
 */
using SkiaSharp;
using static AssetGen.Paint;

namespace AssetGen;

/// <summary>The interface's glyphs and shapes: the mute symbol, the settings menu's, the on-screen controls'.</summary>
internal sealed class IconArt(Art art) : Painter(art)
{
    /// <summary>
    /// The order of the saves is also the order of the entries in Art.Written.
    /// </summary>
    public override void Draw()
    {
        DrawSettings();
        DrawInput();
    }

    private void DrawSettings()
    {
        // the mute symbol: a crossed-out speaker on a dark disc, readable over any scene
        Save("Sprites/Template/Muted", 168, 168, c =>
        {
            using (var disc = Fill(Hex("#1E1633").WithAlpha(150))) c.DrawCircle(84, 84, 82, disc);
            using (var speaker = new SKPath())
            {
                // The outline mirrors about y = 84, the disc's centre: the box spans 66 to 102 and
                // the cone opens to 38 and 130.
                speaker.MoveTo(30, 66); speaker.LineTo(54, 66); speaker.LineTo(84, 38);
                speaker.LineTo(84, 130); speaker.LineTo(54, 102); speaker.LineTo(30, 102); speaker.Close();
                using var white = Fill(SKColors.White);
                white.PathEffect = SKPathEffect.CreateCorner(6);
                c.DrawPath(speaker, white);
            }
            // Centred on (119, 84); with the round caps it starts at x = 93.5, clear of the
            // speaker's edge at 84.
            using var cross = Stroke(Hex("#FF6B6B"), 13);
            c.DrawLine(100, 64, 138, 104, cross);
            c.DrawLine(138, 64, 100, 104, cross);
        });
        // white glyphs: the menu tints them (white while closed, black while open, grey while busy)
        Save("Sprites/Settings/MenuOpen", 192, 192, c =>
        {
            // Round caps add 11 px at each end, so the bars reach from 29 to 163, still centred on
            // 96.
            using var bar = Stroke(SKColors.White, 22);
            foreach (float y in new[] { 56f, 96f, 136f }) c.DrawLine(40, y, 152, y, bar);
        });
        Save("Sprites/Settings/MenuClose", 192, 192, c =>
        {
            using var bar = Stroke(SKColors.White, 22);
            c.DrawLine(48, 48, 144, 144, bar);
            c.DrawLine(144, 48, 48, 144, bar);
        });
        Save("Sprites/Settings/AvatarSigned", 192, 192, c =>
        {
            using var fill = Fill(SKColors.White);
            c.DrawCircle(96, 96, 90, fill);
            // Erases the head and shoulders instead of painting them, so they stay see-through
            // under any tint. The head ends at y = 104 and the shoulders begin at 120, which
            // leaves a 16 px neck of disc between them; the lower oval runs on to 192, past the
            // disc's edge at 186, and so opens the rim at the bottom.
            using var cut = new SKPaint { BlendMode = SKBlendMode.Clear, IsAntialias = true };
            c.DrawCircle(96, 74, 30, cut);
            c.DrawOval(96, 156, 54, 36, cut);
        });
        Save("Sprites/Settings/AvatarUnsigned", 192, 192, c =>
        {
            using var ring = Stroke(SKColors.White, 10);
            c.DrawCircle(96, 96, 86, ring);
            using var fill = Fill(SKColors.White);
            c.DrawCircle(96, 74, 28, fill);
            using var body = new SKPath();
            body.AddOval(new SKRect(44, 118, 148, 190));
            c.Save();
            // Cuts the shoulders flat at y = 160. Unclipped, the oval would run down to 190 and
            // poke out of the ring, whose outer edge is at 96 + 91 = 187.
            c.ClipRect(new SKRect(0, 0, 192, 160));
            c.DrawPath(body, fill);
            c.Restore();
        });
        // The forms' card, at its size on the canvas (a flat shape loses nothing when scaled up).
        Save("Sprites/Settings/Panel", 960, 760, c => RoundRect(c, new SKRect(0, 0, 960, 760), 56, SKColors.White));
        // Buttons and the parental gate's hold button: white, tinted by the menu.
        Save("Sprites/Settings/Button", 740, 260, c => RoundRect(c, new SKRect(0, 0, 740, 260), 64, SKColors.White));
        Save("Sprites/Settings/HoldButton", 400, 400, c =>
        {
            // The radius of 196 leaves 4 px around the disc for its smoothed edge.
            using var fill = Fill(SKColors.White);
            c.DrawCircle(200, 200, 196, fill);
        });
    }

    private void DrawInput()
    {
        // the template's on-screen controls, white so that the controller's colour tints them
        Save("Sprites/Input/Pad", 400, 400, c =>
        {
            using (var disc = Fill(SKColors.White.WithAlpha(56))) c.DrawCircle(200, 200, 196, disc);
            // The ring covers radii 186 to 194, on top of the faint disc, so the two alphas add up
            // there to about 150 + 56 * 105 / 255 = 173.
            using var ring = Stroke(SKColors.White.WithAlpha(150), 8);
            c.DrawCircle(200, 200, 190, ring);
        });
        Save("Sprites/Input/HandleDefault", 400, 400, c =>
        {
            using (var ring = Stroke(SKColors.White, 18)) c.DrawCircle(200, 200, 180, ring);
            using var knob = Fill(SKColors.White);
            c.DrawCircle(200, 200, 70, knob);
        });
        Save("Sprites/Input/HandleDirection", 400, 400, c =>
        {
            using (var ring = Stroke(SKColors.White, 18)) c.DrawCircle(200, 200, 180, ring);
            using var knob = Fill(SKColors.White);
            c.DrawCircle(200, 200, 56, knob);
            // The arrow points straight up, so any other direction needs the sprite rotated. Its
            // tip at y = 34 stays below the ring's inner edge at 29, and its base at 130 stays
            // above the knob's top at 144.
            using var arrow = new SKPath();
            arrow.MoveTo(200, 34); arrow.LineTo(282, 130); arrow.LineTo(118, 130); arrow.Close();
            // Set once the knob is drawn, so the corner rounding touches only the arrow.
            knob.PathEffect = SKPathEffect.CreateCorner(14);
            c.DrawPath(arrow, knob);
        });
        Save("Sprites/Input/Button", 400, 400, c =>
        {
            // Same disc and ring as in Pad; change both together to keep the two controls alike.
            using (var disc = Fill(SKColors.White.WithAlpha(56))) c.DrawCircle(200, 200, 196, disc);
            using var ring = Stroke(SKColors.White.WithAlpha(150), 8);
            c.DrawCircle(200, 200, 190, ring);
            using var star = Fill(SKColors.White.WithAlpha(150));
            c.DrawCircle(200, 200, 60, star);
        });
        Save("Sprites/Input/TriggerPress", 400, 400, c =>
        {
            using (var disc = Fill(SKColors.White)) c.DrawCircle(200, 200, 170, disc);
            // Leaves a band from radius 60 to 170. At equal scale the hole matches Button's centre
            // circle and the band stays inside its ring, which starts at 186.
            using var dot = new SKPaint { BlendMode = SKBlendMode.Clear, IsAntialias = true };
            c.DrawCircle(200, 200, 60, dot);
        });
        Save("Sprites/Input/Finger", 240, 240, c =>
        {
            // The halo goes first, so the opaque tip covers its middle and only the band from
            // radius 62 to 116 looks faded.
            using (var halo = Fill(Hex("#FFC93C").WithAlpha(110))) c.DrawCircle(120, 120, 116, halo);
            using var tip = Fill(Hex("#FFC93C"));
            c.DrawCircle(120, 120, 62, tip);
        });
    }
}
