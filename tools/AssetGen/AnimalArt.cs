/*
 * Renders the animal sprites, one transparent-cornered picture per species and frame. Draw walks
 * through Species and hands Save a callback for each picture; AnimalFrame turns the frame number
 * into a pose and paints from back to front: halo, shadow, body, then badges and marks. The body
 * comes from AnimalBody, which InBox calls with the pose already applied, so species and poses
 * stay independent of each other. The drawing relies on the emoji vectors inherited from Painter.
 */
using SkiaSharp;
using static AssetGen.Paint;

namespace AssetGen;

/// <summary>The animals: seven frames of each species, drawn from its emoji.</summary>
internal sealed class AnimalArt(Art art) : Painter(art)
{
    /// <summary>Species in the order of the floor voice's names table; index = species = food kind.</summary>
    public static readonly (string Name, string Emoji)[] Species =
    [
        ("gorila", "gorilla"), ("chameleon", "lizard"), ("lenochod", "sloth"), ("levhart", "leopard"),
        ("mroz", "seal"), ("pav", "peacock"), ("ponik", "horse"), ("pudl", "poodle"),
        ("robot", "robot"), ("ufo", "flying-saucer"),
    ];

    // 2.2 units wide at 200 px per unit.
    private const int AnimalSize = 440;

    public override void Draw()
    {
        for (int k = 0; k < Species.Length; k++)
        {
            // The index is part of the file name, so reordering Species renames the sprites:
            // species 0 in frame 3 is saved as 00gorila0003.
            string baseName = $"{k:D2}{Species[k].Name}";
            for (int f = 0; f <= 6; f++)
            {
                // A for loop has one variable for all its rounds, and a lambda would capture that
                // variable; the copies keep each callback tied to its own species and frame
                // whenever it runs.
                int species = k, frame = f;
                Save($"Sprites/Animals/{baseName}000{f}", AnimalSize, AnimalSize, c => AnimalFrame(c, species, frame));
            }
        }
    }

    /// <summary>
    /// Coordinates in here are in the emoji's own small units, not sprite pixels, which is why a
    /// stroke can be 0.28 wide.
    /// </summary>
    private void AnimalBody(SKCanvas c, int k)
    {
        // The case numbers are positions in Species, so they must move with "mroz" and "ufo" if
        // the table is reordered.
        switch (k)
        {
            case 4: // walrus: the seal, tinted brown, with tusks and whisker dots
                using (var tint = new SKPaint())
                {
                    // Each row gives one output channel from red, green, blue, alpha and a
                    // constant. White comes out as red 1.40, clamped to 1, green 0.98 and blue
                    // 0.67, a warm cream; black becomes a dark brown through the constants alone.
                    // The last row leaves alpha unchanged.
                    tint.ColorFilter = SKColorFilter.CreateColorMatrix(
                    [
                        0.50f, 0.62f, 0.12f, 0, 0.16f,
                        0.36f, 0.46f, 0.09f, 0, 0.07f,
                        0.26f, 0.33f, 0.06f, 0, 0.02f,
                        0, 0, 0, 1, 0,
                    ]);
                    emoji.DrawNative(c, "seal", tint);
                }
                using (var ivory = Fill(Hex("#FFF7E0")))
                using (var edge = Stroke(Hex("#B89B72"), 0.28f))
                {
                    foreach (float x in new[] { 7.3f, 10.4f })
                    {
                        using var tusk = new SKPath();
                        tusk.MoveTo(x - 0.75f, 16.6f);
                        // The tip leans outwards: the tusk at 7.3 ends at 6.7 and the one at 10.4
                        // ends at 11.0.
                        tusk.CubicTo(x - 0.8f, 19.5f, x - 0.3f, 21.8f, x + (x < 9 ? -0.6f : 0.6f), 23.0f);
                        tusk.CubicTo(x + 0.5f, 21.4f, x + 0.8f, 19.0f, x + 0.75f, 16.6f);
                        tusk.Close();
                        c.DrawPath(tusk, ivory);
                        c.DrawPath(tusk, edge);
                    }
                }
                using (var dot = Fill(Hex("#5A3E2B")))
                {
                    foreach (var (x, y) in new[] { (6.6f, 15.6f), (7.6f, 16.3f), (10.2f, 16.3f), (11.2f, 15.6f) })
                        c.DrawCircle(x, y, 0.32f, dot);
                }
                break;
            case 9: // the UFO: a little alien riding its flying saucer
                // Save and Restore confine the downward shift to the saucer. The alien is placed
                // in unshifted coordinates and drawn second, so it covers the saucer where they
                // overlap.
                c.Save();
                c.Translate(0, 5f);
                emoji.DrawNative(c, "flying-saucer");
                c.Restore();
                emoji.Draw(c, "alien", new SKRect(14.2f, 0.2f, 28.2f, 14.2f), rotateDeg: 14);
                break;
            default:
                emoji.DrawNative(c, Species[k].Emoji);
                break;
        }
    }

    private void AnimalFrame(SKCanvas c, int k, int frame)
    {
        const float S = AnimalSize;
        // The body fills a 360 px box standing on the ground line near the bottom.
        var box = new SKRect(40, 56, 400, 416);
        // These defaults are the neutral pose; frame 0 has no case below and uses them as they
        // are.
        float rot = 0, sx = 1, sy = 1, lift = 0, shadowScale = 1;
        bool away = false;
        switch (frame)
        {
            case 1: sx = 1.04f; sy = 1.04f; lift = 10; break;           // accepting: a happy hop
            case 2: away = true; rot = -6; break;                       // refusing: turned away
            case 3: sy = 0.97f; sx = 1.02f; break;                      // done: settled and content
            case 4: rot = -8; break;                                    // idle: tilt
            case 5: lift = 26; sy = 1.03f; sx = 0.98f; shadowScale = 0.8f; break; // idle: bounce
            case 6: rot = 8; lift = 6; break;                           // spare: the other tilt
        }

        // Painted before the body so that it glows behind it. Its centre (220, 236) is the centre
        // of the box, and it fades to nothing at radius 215, so horizontally it spans 5 to 435 of
        // the 440 pixels.
        if (frame == 3)
        {
            using var halo = new SKPaint { IsAntialias = true };
            halo.Shader = SKShader.CreateRadialGradient(new SKPoint(S / 2, 236), 215,
                [Hex("#FFE26A").WithAlpha(220), Hex("#FFE26A").WithAlpha(0)], SKShaderTileMode.Clamp);
            c.DrawCircle(S / 2, 236, 215, halo);
        }
        // The shadow ignores lift and stays on the ground, which makes a raised body look
        // airborne. In frame 5 its size also shrinks from 150 to 120.
        Shadow(c, S / 2, 414, 150 * shadowScale, 20);

        var r = box;
        // Y grows downwards, so a positive lift raises the body: 26 moves the box from 56–416 to
        // 30–390.
        r.Offset(0, -lift);
        // A negative horizontal scale mirrors the body, which is how the refusing frame turns
        // away.
        InBox(c, r, rot, away ? -sx : sx, sy, cc => AnimalBody(cc, k), pivotY: 1f);

        // Drawn after the body so that badges and marks lie on top of it. Frames 0, 4 and 6 add
        // nothing and differ only in pose.
        switch (frame)
        {
            case 1:
                emoji.Draw(c, "red-heart", new SKRect(300, 8, 430, 138), rotateDeg: 14);
                emoji.Draw(c, "sparkles", new SKRect(12, 20, 92, 100));
                break;
            case 2:
                {
                    // a small cross in a white badge and shake marks on both sides
                    using var white = Fill(SKColors.White);
                    using var ring = Stroke(Hex("#E8324F"), 9);
                    c.DrawCircle(370, 70, 56, white);
                    c.DrawCircle(370, 70, 56, ring);
                    using var cross = Stroke(Hex("#E8324F"), 17);
                    // The arms reach 24 pixels each way from the badge centre (370, 70), about 34
                    // along the diagonal, which keeps them inside the ring of radius 56.
                    c.DrawLine(346, 46, 394, 94, cross);
                    c.DrawLine(394, 46, 346, 94, cross);
                    using var marks = Stroke(Hex("#6B7A90"), 9);
                    foreach (float side in new[] { -1f, 1f })
                    {
                        // The side factor mirrors the marks: they start at x 24 on the left and
                        // 416 on the right, and lead outwards from there.
                        float x0 = S / 2 + side * 196;
                        c.DrawLine(x0, 190, x0 + side * 22, 175, marks);
                        c.DrawLine(x0 + side * 4, 235, x0 + side * 30, 235, marks);
                        c.DrawLine(x0, 280, x0 + side * 22, 295, marks);
                    }
                    break;
                }
            case 3:
                {
                    // fed: a "yummy" face in a white badge, and sparkles
                    using var white = Fill(SKColors.White);
                    using var ring = Stroke(Hex("#5BC85B"), 9);
                    c.DrawCircle(370, 70, 58, white);
                    c.DrawCircle(370, 70, 58, ring);
                    emoji.Draw(c, "face-savoring-food", new SKRect(324, 24, 416, 116));
                    emoji.Draw(c, "sparkles", new SKRect(8, 14, 98, 104));
                    break;
                }
            case 5:
                {
                    using var marks = Stroke(Hex("#6B7A90").WithAlpha(170), 8);
                    // Two dashes below the shadow, from 160 to 200 and from 240 to 280, symmetric
                    // about the middle at 220.
                    c.DrawLine(S / 2 - 60, 432, S / 2 - 20, 432, marks);
                    c.DrawLine(S / 2 + 20, 432, S / 2 + 60, 432, marks);
                    break;
                }
        }
    }
}
