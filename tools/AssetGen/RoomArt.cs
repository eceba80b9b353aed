using SkiaSharp;
using static AssetGen.Paint;

namespace AssetGen;

/// <summary>The rooms' wallpapers, one for each floor, and the roof's sky.</summary>
internal sealed class RoomArt(Art art) : Painter(art)
{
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

    public override void Draw()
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
}
