/*
 * Lays the thumbnails out on one PNG in two grids: narrow sprites in square cells on top, wide
 * ones in 16:9 cells below. Write works out the sheet's full size from the two counts first,
 * because the surface is created at a fixed size, then has the local function Cell draw each
 * sprite over a checkerboard with its folder and name underneath. The thumbnails are only read
 * here, not disposed.
 */
using SkiaSharp;
using static AssetGen.Paint;

namespace AssetGen;

/// <summary>One picture with a thumbnail of every sprite and its path, for reviewing the art at a glance.</summary>
internal static class ContactSheet
{
    public static void Write(List<(string Path, SKBitmap Thumb, int W, int H)> sprites, string assetsDir, string outFile)
    {
        // bigW is 170 * 14 / 4 = 595, so four wide cells span the same 2380 px as fourteen small
        // ones; keep cell * cols divisible by bigCols.
        const int cell = 170, label = 34, cols = 14, bigCols = 4, bigW = cell * cols / bigCols;
        // wide pictures (rooms, cabin, cover, scenery) get wide cells of their own
        var big = sprites.Where(s => s.W >= 1600).ToList();
        // W is the saved picture's width; the thumbnail's own width is a reduced one and can't be
        // used for this split.
        var small = sprites.Where(s => s.W < 1600).ToList();
        // Rounds up: 15 sprites give (15 + 13) / 14 = 2 rows, and none give 0.
        int smallRows = (small.Count + cols - 1) / cols;
        int bigH = bigW * 9 / 16;
        int bigRows = (big.Count + bigCols - 1) / bigCols;
        int width = cell * cols, height = smallRows * (cell + label) + bigRows * (bigH + label);

        using var surface = SKSurface.Create(new SKImageInfo(width, height));
        var c = surface.Canvas;
        c.Clear(Hex("#EDEFF3"));
        using var font = new SKFont(SKTypeface.FromFile("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf") ?? Typeface, 11);
        using var ink = Fill(Hex("#333333"));
        using var checker = Fill(Hex("#DDE1E8"));
        var sampling = new SKSamplingOptions(SKCubicResampler.Mitchell);

        void Cell(SKBitmap thumb, string path, SKRect r)
        {
            // Odd rows start 16 px further right, and Min trims the last squares at the cell's
            // edge.
            for (float y = r.Top; y < r.Bottom; y += 16)
                for (float x = r.Left + ((int)((y - r.Top) / 16) % 2) * 16; x < r.Right; x += 32)
                    c.DrawRect(x, y, Math.Min(16, r.Right - x), Math.Min(16, r.Bottom - y), checker);
            // The smaller ratio keeps the proportions and leaves at least 4 px on each side; small
            // thumbnails are enlarged too.
            float k = Math.Min((r.Width - 8) / thumb.Width, (r.Height - 8) / thumb.Height);
            float w = thumb.Width * k, h = thumb.Height * k;
            using var img = SKImage.FromBitmap(thumb);
            c.DrawImage(img, new SKRect(r.MidX - w / 2, r.MidY - h / 2, r.MidX + w / 2, r.MidY + h / 2), sampling);
            string name = path.Replace("Sprites/", "", StringComparison.Ordinal);
            // Without a slash cut is -1, which leaves the folder line empty and puts the whole
            // name on the second.
            int cut = name.LastIndexOf('/');
            c.DrawText(name[..(cut + 1)], r.Left + 4, r.Bottom + 13, SKTextAlign.Left, font, ink);
            c.DrawText(name[(cut + 1)..], r.Left + 4, r.Bottom + 27, SKTextAlign.Left, font, ink);
        }

        for (int i = 0; i < small.Count; i++)
        {
            int x = i % cols * cell, y = i / cols * (cell + label);
            Cell(small[i].Thumb, small[i].Path, new SKRect(x + 3, y + 3, x + cell - 3, y + cell - 3));
        }
        int top = smallRows * (cell + label);
        for (int i = 0; i < big.Count; i++)
        {
            int x = i % bigCols * bigW, y = top + i / bigCols * (bigH + label);
            Cell(big[i].Thumb, big[i].Path, new SKRect(x + 3, y + 3, x + bigW - 3, y + bigH - 3));
        }

        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        // The full path gives a bare file name a directory too, where GetDirectoryName alone would
        // return an empty string.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(outFile))!);
        using var fs = File.Create(outFile);
        data.SaveTo(fs);
    }
}
