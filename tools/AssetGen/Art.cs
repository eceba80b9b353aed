using SkiaSharp;
using static AssetGen.Paint;

namespace AssetGen;

/// <summary>Paints and writes every sprite of the game.</summary>
internal sealed class Art
{
    /// <summary>Pixels per world unit of every sprite (the game's 100 at 1080p, doubled for 4K).</summary>
    public const int Ppu = 200;

    /// <summary>Species in the order of the floor voice's names table; index = species = food kind.</summary>
    public static readonly (string Name, string Emoji)[] Species =
    [
        ("gorila", "gorilla"), ("chameleon", "lizard"), ("lenochod", "sloth"), ("levhart", "leopard"),
        ("mroz", "seal"), ("pav", "peacock"), ("ponik", "horse"), ("pudl", "poodle"),
        ("robot", "robot"), ("ufo", "flying-saucer"),
    ];

    /// <summary>Food kind k is what species k eats: banán, moucha, větvička, stehýnko, ryba, kukuřice, mrkev, kost, baterie, hvězdička.</summary>
    public static readonly string[] FoodEmoji =
    [
        "banana", "fly", "herb", "poultry-leg", "fish", "ear-of-corn", "carrot", "bone", "battery", "glowing-star",
    ];

    private readonly Emoji emoji;
    private readonly string assets;

    public List<(string Path, SKBitmap Thumb, int W, int H)> Written { get; } = [];

    public Art(Emoji emoji, string assetsDir)
    {
        this.emoji = emoji;
        assets = assetsDir;
    }

    public void DrawAll()
    {
        DrawAnimals();
        DrawFood();
        DrawPatterns();
        DrawCabin();
        DrawPanel();
        DrawDisplay();
        DrawCounter();
        DrawRoof();
        DrawJingle();
        DrawHome();
        DrawSettings();
        DrawInput();
    }

    // ---------------------------------------------------------------- output

    /// <summary>
    /// Paints a picture laid out on a <paramref name="w"/> x <paramref name="h"/> canvas and saves it at
    /// <paramref name="scale"/> of that size (the room patterns are stored at half size, 100 px a unit).
    /// </summary>
    private void Save(string path, int w, int h, Action<SKCanvas> paint, float scale = 1f)
    {
        w = (int)Math.Round(w * scale);
        h = (int)Math.Round(h * scale);
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        var c = surface.Canvas;
        c.Clear(SKColors.Transparent);
        if (scale != 1f) c.Scale(scale);
        paint(c);
        c.Flush();
        using var image = surface.Snapshot();
        string file = Path.Combine(assets, path + ".png");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        using (var data = image.Encode(SKEncodedImageFormat.Png, 100))
        using (var fs = File.Create(file))
        {
            data.SaveTo(fs);
        }
        float k = Math.Min(1f, 480f / Math.Max(w, h));
        var thumb = new SKBitmap(Math.Max(1, (int)(w * k)), Math.Max(1, (int)(h * k)));
        using (var full = SKBitmap.FromImage(image))
        {
            full.ScalePixels(thumb, new SKSamplingOptions(SKCubicResampler.Mitchell));
        }
        Written.Add((path, thumb, w, h));
    }

    /// <summary>Runs <paramref name="draw"/> in a 32-unit emoji box mapped onto <paramref name="r"/>.</summary>
    private static void InBox(SKCanvas c, SKRect r, float rotDeg, float sx, float sy, Action<SKCanvas> draw, float pivotY = 0.5f)
    {
        c.Save();
        float py = r.Top + r.Height * pivotY;
        c.Translate(r.MidX, py);
        if (rotDeg != 0) c.RotateDegrees(rotDeg);
        c.Scale(sx * r.Width / 32f, sy * r.Height / 32f);
        c.Translate(-16f, -32f * pivotY);
        draw(c);
        c.Restore();
    }

    // ---------------------------------------------------------------- animals

    // 2.2 units wide at 200 px per unit.
    private const int AnimalSize = 440;

    private void DrawAnimals()
    {
        for (int k = 0; k < Species.Length; k++)
        {
            string baseName = $"{k:D2}{Species[k].Name}";
            for (int f = 0; f <= 6; f++)
            {
                int species = k, frame = f;
                Save($"Sprites/Animals/{baseName}000{f}", AnimalSize, AnimalSize, c => AnimalFrame(c, species, frame));
            }
        }
    }

    private void AnimalBody(SKCanvas c, int k)
    {
        switch (k)
        {
            case 4: // walrus: the seal, tinted brown, with tusks and whisker dots
                using (var tint = new SKPaint())
                {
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

        if (frame == 3)
        {
            using var halo = new SKPaint { IsAntialias = true };
            halo.Shader = SKShader.CreateRadialGradient(new SKPoint(S / 2, 236), 215,
                [Hex("#FFE26A").WithAlpha(220), Hex("#FFE26A").WithAlpha(0)], SKShaderTileMode.Clamp);
            c.DrawCircle(S / 2, 236, 215, halo);
        }
        Shadow(c, S / 2, 414, 150 * shadowScale, 20);

        var r = box;
        r.Offset(0, -lift);
        InBox(c, r, rot, away ? -sx : sx, sy, cc => AnimalBody(cc, k), pivotY: 1f);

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
                    c.DrawLine(346, 46, 394, 94, cross);
                    c.DrawLine(394, 46, 346, 94, cross);
                    using var marks = Stroke(Hex("#6B7A90"), 9);
                    foreach (float side in new[] { -1f, 1f })
                    {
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
                    c.DrawLine(S / 2 - 60, 432, S / 2 - 20, 432, marks);
                    c.DrawLine(S / 2 + 20, 432, S / 2 + 60, 432, marks);
                    break;
                }
        }
    }

    // ---------------------------------------------------------------- food

    // 1.5 units at 200 px per unit.
    private const int FoodSize = 300;

    private void DrawFood()
    {
        for (int k = 0; k < FoodEmoji.Length; k++)
        {
            string name = FoodEmoji[k];
            Save($"Sprites/Food/F-Food000{k}", FoodSize, FoodSize, c =>
            {
                Shadow(c, 150, 272, 100, 14, 40);
                emoji.Draw(c, name, new SKRect(22, 12, 278, 268));
            });
        }
    }

    // ---------------------------------------------------------------- room patterns

    // 21.6 x 10.8 units: the 16:9 view and a little more for wider screens.
    private const int RoomW = 4320, RoomH = 2160;
    private const float PatternScale = 0.5f;

    private static readonly (string Top, string Bottom, string Floor, string Motif, string Motif2)[] Rooms =
    [
        ("#F6E7CF", "#EED6B2", "#B98A5E", "potted-plant", "house"),           // 0 ground floor
        ("#DDF3C8", "#BFE5A2", "#6E9B4A", "leaf-fluttering-in-wind", "palm-tree"), // gorila
        ("#CDF1EE", "#A9E4DE", "#3E9C93", "hibiscus", "cherry-blossom"),      // chameleon
        ("#E6F2D9", "#CDE5B5", "#7D9A58", "deciduous-tree", "four-leaf-clover"), // lenochod
        ("#FBEBC4", "#F4D89A", "#C0934A", "sun", "cactus"),                   // levhart
        ("#DDEFFC", "#BCDDF6", "#6F9BC2", "snowflake", "water-wave"),         // mroz
        ("#EADFF7", "#D5C4EF", "#8A6BB8", "feather", "blossom"),              // pav
        ("#F3F6C8", "#E2EAA0", "#98A84E", "sunflower", "four-leaf-clover"),   // ponik
        ("#FCE1EA", "#F7C6D6", "#C77D97", "paw-prints", "tennis"),            // pudl
        ("#DCE3EC", "#C2CDDB", "#6E7F96", "gear", "light-bulb"),              // robot
        ("#2C3566", "#1C2148", "#3E3A7A", "ringed-planet", "star"),           // ufo
        ("#8FD3FF", "#DDF2FF", "#8FD3FF", "cloud", "cloud"),                  // 11 roof
    ];

    private void DrawPatterns()
    {
        for (int n = 0; n <= 11; n++)
        {
            int room = n;
            // Wallpapers are soft backgrounds: half the resolution of the props keeps a floor's picture
            // small to decode and to hold (a quarter of the memory) at no visible cost.
            Save($"Sprites/Room/Patterns/Room_Pattern_{n}", RoomW, RoomH, c => RoomPattern(c, room), PatternScale);
        }
    }

    private void RoomPattern(SKCanvas c, int n)
    {
        var (top, bottom, floor, motif, motif2) = Rooms[n];
        VerticalGradient(c, new SKRect(0, 0, RoomW, RoomH), Hex(top), Hex(bottom));
        bool sky = n == 11, night = n == 10;

        if (sky)
        {
            // the roof's sky: big soft clouds, the sun in a corner
            var clouds = new (float X, float Y, float S)[]
            {
                (420, 260, 520), (1500, 170, 420), (2700, 300, 560), (3800, 180, 460),
                (900, 900, 380), (2150, 1000, 340), (3450, 880, 420), (300, 1500, 300), (3950, 1550, 320),
            };
            foreach (var (x, y, s) in clouds)
                emoji.Draw(c, "cloud", new SKRect(x - s / 2, y - s / 2, x + s / 2, y + s / 2), alpha: 235);
            return;
        }

        // wallpaper motif: a staggered grid of two motifs, faint so the animals stand out
        const float step = 360, size = 150;
        byte alpha = night ? (byte)150 : (byte)70;
        int row = 0;
        for (float y = 120; y < RoomH - 300; y += step * 0.75f, row++)
        {
            int col = 0;
            for (float x = (row % 2 == 0 ? 120 : 120 + step / 2); x < RoomW + size; x += step, col++)
            {
                string m = (row + col) % 2 == 0 ? motif : motif2;
                float rot = ((row * 7 + col * 3) % 5 - 2) * 8;
                float s = m == motif2 && night ? size * 0.45f : size;
                emoji.Draw(c, m, new SKRect(x - s / 2, y - s / 2, x + s / 2, y + s / 2), rotateDeg: rot, alpha: alpha);
            }
        }
        if (night)
        {
            using var dot = Fill(SKColors.White.WithAlpha(150));
            for (int i = 0; i < 160; i++)
            {
                // fixed scatter of tiny stars (a simple integer hash, no random source)
                uint h = (uint)(i * 2654435761u);
                float x = h % RoomW, y = (h / RoomW) % (RoomH - 300);
                c.DrawCircle(x, y, 3 + (h >> 28) % 4, dot);
            }
        }

        // skirting and floor
        float floorTop = RoomH - 230;
        using (var skirt = Fill(Hex(floor).WithAlpha(255)))
            c.DrawRect(0, floorTop, RoomW, RoomH - floorTop, skirt);
        using (var line = Fill(SKColors.White.WithAlpha(90)))
            c.DrawRect(0, floorTop, RoomW, 16, line);
        if (n == 0)
        {
            // the lobby's tiled floor
            using var tile = Fill(SKColors.White.WithAlpha(60));
            for (int i = 0; i * 180 < RoomW; i++)
                for (int j = 0; j < 2; j++)
                    if ((i + j) % 2 == 0) c.DrawRect(i * 180, floorTop + 16 + j * 107, 180, 107, tile);
        }
        else
        {
            using var board = Stroke(SKColors.Black.WithAlpha(28), 6);
            for (float x = 0; x < RoomW; x += 270) c.DrawLine(x, floorTop + 16, x, RoomH, board);
            c.DrawLine(0, floorTop + 120, RoomW, floorTop + 120, board);
        }
    }

    // ---------------------------------------------------------------- elevator cabin

    // The cabin fills the 19.2 x 10.8 unit view; the doorway spans x = -6 .. 6 and y = -5.4 .. 3.4.
    private const int CabinW = 3840, CabinH = 2160;
    private static readonly SKRect Doorway = new(720, 400, 3120, 2160);

    private void DrawCabin()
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

    // ---------------------------------------------------------------- floor panel

    private static readonly SKColor Ink = Hex("#23304F");

    private static string Number(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private void DrawPanel()
    {
        // board for a 3 x 4 grid of 280 px buttons (1.4 units or 140 px at 1080p)
        Save("Sprites/Elevator/Panel/Board", 1080, 1400, c =>
        {
            var r = new SKRect(10, 10, 1070, 1390);
            VerticalGradient(c, r, Hex("#FFE9B8"), Hex("#FFD27A"), 80);
            using var edge = Stroke(Hex("#E0962E"), 16);
            c.DrawRoundRect(r, 80, 80, edge);
            using var screw = Fill(Hex("#D08A2A"));
            foreach (var (x, y) in new[] { (60f, 60f), (1020f, 60f), (60f, 1340f), (1020f, 1340f) })
                c.DrawCircle(x, y, 16, screw);
        });
        for (int id = 0; id <= 11; id++)
        {
            string num = id <= 9 ? "000" + Number(id) : "00" + Number(id);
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
        if (id == 11) RoofButtonFace(c, cx, cy, 104, lit);
        else
        {
            Text(c, Number(id), cx, cy + 4, id >= 10 ? 118 : 140, fg, outline, 14);
        }
    }

    /// <summary>
    /// The roof's button: the view from the top of the building inside the button's face: sky with the sun and a
    /// cloud, the town's towers far away, and the red roof with its chimney and aerial in front.
    /// </summary>
    private static void RoofButtonFace(SKCanvas c, float cx, float cy, float radius, bool lit)
    {
        c.Save();
        using (var clip = new SKPath())
        {
            clip.AddCircle(cx, cy, radius - 6);
            c.ClipPath(clip, antialias: true);
        }
        var box = new SKRect(cx - radius, cy - radius, cx + radius, cy + radius);
        VerticalGradient(c, box, Hex(lit ? "#7FD0FF" : "#9CD8FF"), Hex(lit ? "#D6F1FF" : "#E4F5FF"));
        using (var sun = Fill(Hex("#FFC93C"))) c.DrawCircle(cx + 50, cy - 52, 24, sun);
        using (var cloud = Fill(SKColors.White))
        {
            c.DrawCircle(cx - 52, cy - 40, 17, cloud);
            c.DrawCircle(cx - 30, cy - 48, 22, cloud);
            c.DrawCircle(cx - 8, cy - 40, 16, cloud);
            c.DrawRect(cx - 52, cy - 40, 44, 17, cloud);
        }
        using (var town = Fill(Hex("#7FA7CC")))
        {
            (float L, float R, float T)[] towers = [(-104, -68, -4), (-64, -34, -28), (-30, 2, 6), (30, 62, -14), (66, 104, 10)];
            foreach (var (l, r, t) in towers) c.DrawRect(cx + l, cy + t, r - l, 80, town);
        }
        // chimney and aerial on the roof
        RoundRect(c, new SKRect(cx + 26, cy + 4, cx + 52, cy + 54), 4, Hex("#B5533C"));
        RoundRect(c, new SKRect(cx + 20, cy - 2, cx + 58, cy + 10), 4, Hex("#8E3B29"));
        using (var pole = Stroke(Hex("#5B6B84"), 6))
        {
            c.DrawLine(cx - 40, cy + 50, cx - 40, cy - 6, pole);
            c.DrawLine(cx - 60, cy + 4, cx - 20, cy + 4, pole);
            c.DrawLine(cx - 54, cy + 18, cx - 26, cy + 18, pole);
        }
        // the roof's tiles across the bottom
        VerticalGradient(c, new SKRect(box.Left, cy + 46, box.Right, box.Bottom), Hex("#E8553D"), Hex("#B8472A"));
        using (var tile = Stroke(Hex("#9E3B22"), 5))
        {
            for (float tx = box.Left; tx < box.Right; tx += 34) c.DrawArc(new SKRect(tx, cy + 40, tx + 34, cy + 70), 0, 180, false, tile);
            for (float tx = box.Left + 17; tx < box.Right; tx += 34) c.DrawArc(new SKRect(tx, cy + 70, tx + 34, cy + 100), 0, 180, false, tile);
        }
        c.Restore();
    }

    // ---------------------------------------------------------------- floor display

    private void DrawDisplay()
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
            using var roof = SkylineGlyph(new SKRect(20, 40, 120, 140));
            using var fp = Fill(colour);
            c.DrawPath(roof, fp);
        }
        else
        {
            Text(c, Number(d), 70, 92, d >= 10 ? 82 : 112, colour);
        }
    }

    // ---------------------------------------------------------------- counter

    private static readonly string[] CounterColours =
    [
        "#9AA5B8", "#FF5D5D", "#FF9F1C", "#F2C300", "#5BC85B", "#2EC4B6",
        "#3A86FF", "#8F5BE8", "#E85BC4", "#FF6F91", "#00A896",
    ];

    private void DrawCounter()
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

    // ---------------------------------------------------------------- roof

    private void DrawRoof()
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
        Save("Sprites/Roof/Cover", CabinW, CabinH, c =>
        {
            VerticalGradient(c, new SKRect(0, 0, CabinW, CabinH), Hex("#BFE7FF"), Hex("#E9F7FF"));
            for (int i = 0; i < 18; i++)
            {
                float x = (i % 6) * 760 + (i / 6 % 2) * 380 - 100, y = 260 + (i / 6) * 700;
                emoji.Draw(c, "cloud", new SKRect(x - 420, y - 420, x + 420, y + 420));
            }
        });
        // rooftop scenery: city far away, roof tiles, chimney and aerial; the sky comes from pattern 11
        Save("Sprites/Roof/Scenery", CabinW, CabinH, c =>
        {
            using (var city = Fill(Hex("#9CC3E0")))
            {
                float x = 0; int i = 0;
                while (x < CabinW)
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
            VerticalGradient(c, new SKRect(0, 1900, CabinW, CabinH), Hex("#E2673F"), Hex("#B8472A"));
            using var tile = Stroke(Hex("#9E3B22"), 8);
            for (float tx = 0; tx < CabinW; tx += 120) c.DrawArc(new SKRect(tx, 1880, tx + 120, 1990), 0, 180, false, tile);
            for (float tx = 60; tx < CabinW; tx += 120) c.DrawArc(new SKRect(tx, 1990, tx + 120, 2100), 0, 180, false, tile);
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

    // ---------------------------------------------------------------- jingle, home, settings

    private void DrawJingle()
    {
        Save("Sprites/Jingle/Logo", 1200, 1200, c =>
        {
            using (var sun = new SKPaint { IsAntialias = true })
            {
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
            string[] row = ["gorilla", "lizard", "sloth", "leopard", "seal", "peacock", "horse", "poodle", "robot", "alien"];
            for (int i = 0; i < row.Length; i++)
            {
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
                c.DrawCircle(280, 270, 228, face);
            }
            using var tri = new SKPath();
            tri.MoveTo(220, 150); tri.LineTo(410, 270); tri.LineTo(220, 390); tri.Close();
            using var white = Fill(SKColors.White);
            white.PathEffect = SKPathEffect.CreateCorner(30);
            c.DrawPath(tri, white);
        });
    }

    private void DrawSettings()
    {
        // the mute symbol: a crossed-out speaker on a dark disc, readable over any scene
        Save("Sprites/Template/Muted", 168, 168, c =>
        {
            using (var disc = Fill(Hex("#1E1633").WithAlpha(150))) c.DrawCircle(84, 84, 82, disc);
            using (var speaker = new SKPath())
            {
                speaker.MoveTo(30, 66); speaker.LineTo(54, 66); speaker.LineTo(84, 38);
                speaker.LineTo(84, 130); speaker.LineTo(54, 102); speaker.LineTo(30, 102); speaker.Close();
                using var white = Fill(SKColors.White);
                white.PathEffect = SKPathEffect.CreateCorner(6);
                c.DrawPath(speaker, white);
            }
            using var cross = Stroke(Hex("#FF6B6B"), 13);
            c.DrawLine(100, 64, 138, 104, cross);
            c.DrawLine(138, 64, 100, 104, cross);
        });
        // white glyphs: the menu tints them (white while closed, black while open, grey while busy)
        Save("Sprites/Settings/MenuOpen", 192, 192, c =>
        {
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
            using var fill = Fill(SKColors.White);
            c.DrawCircle(200, 200, 196, fill);
        });
    }

    internal void DrawInput()
    {
        // the template's on-screen controls, white so that the controller's colour tints them
        Save("Sprites/Input/Pad", 400, 400, c =>
        {
            using (var disc = Fill(SKColors.White.WithAlpha(56))) c.DrawCircle(200, 200, 196, disc);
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
            using var arrow = new SKPath();
            arrow.MoveTo(200, 34); arrow.LineTo(282, 130); arrow.LineTo(118, 130); arrow.Close();
            knob.PathEffect = SKPathEffect.CreateCorner(14);
            c.DrawPath(arrow, knob);
        });
        Save("Sprites/Input/Button", 400, 400, c =>
        {
            using (var disc = Fill(SKColors.White.WithAlpha(56))) c.DrawCircle(200, 200, 196, disc);
            using var ring = Stroke(SKColors.White.WithAlpha(150), 8);
            c.DrawCircle(200, 200, 190, ring);
            using var star = Fill(SKColors.White.WithAlpha(150));
            c.DrawCircle(200, 200, 60, star);
        });
        Save("Sprites/Input/TriggerPress", 400, 400, c =>
        {
            using (var disc = Fill(SKColors.White)) c.DrawCircle(200, 200, 170, disc);
            using var dot = new SKPaint { BlendMode = SKBlendMode.Clear, IsAntialias = true };
            c.DrawCircle(200, 200, 60, dot);
        });
        Save("Sprites/Input/Finger", 240, 240, c =>
        {
            using (var halo = Fill(Hex("#FFC93C").WithAlpha(110))) c.DrawCircle(120, 120, 116, halo);
            using var tip = Fill(Hex("#FFC93C"));
            c.DrawCircle(120, 120, 62, tip);
        });
    }
}
