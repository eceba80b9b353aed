namespace Assets.Tests;

/// <summary>The roof's floor is one picture wherever it is shown: on the panel's button and in the display's cells.</summary>
public sealed class RoofPictureTests
{
    private const int Grid = 24;

    // Where a sprite shows the roof: the panel button's dark ink on its light face, the display's amber on clear
    // ground, the lit cell's dark ink on its yellow.
    public static TheoryData<string, string> Pictures() => new()
    {
        { "Sprites/Elevator/Panel/EP-DigitsDefault0011", "ink" },
        { "Sprites/Elevator/Display/Digit11", "opaque" },
        { "Sprites/Elevator/Display/Lit11", "ink" },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void The_panel_button_and_the_display_cells_show_the_same_roof(string path, string kind)
    {
        var reference = Shape("Sprites/Elevator/Display/Digit11", "opaque");
        var shape = Shape(path, kind);
        var both = 0;
        var either = 0;
        for (var i = 0; i < reference.Length; i++)
        {
            if (reference[i] && shape[i]) both++;
            if (reference[i] || shape[i]) either++;
        }
        var overlap = (double)both / either;
        Assert.True(overlap > 0.75, $"{path} shows another picture of the roof: {overlap:P0} of the shapes overlap");
    }

    // The picture's pixels, cropped to their bounds and laid on a small grid (a cell is on when most of it is).
    private static bool[] Shape(string path, string kind)
    {
        var sprite = AssetFiles.LoadPng(path);
        var (w, h, px) = (sprite.Width, sprite.Height, sprite.Pixels);
        bool On(int x, int y)
        {
            var i = (y * w + x) * 4;
            var (r, g, b, a) = (px[i], px[i + 1], px[i + 2], px[i + 3]);
            return kind == "opaque" ? a > 128 : a > 128 && r + g + b < 240;
        }
        int left = w, right = -1, top = h, bottom = -1;
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                if (On(x, y)) { left = Math.Min(left, x); right = Math.Max(right, x); top = Math.Min(top, y); bottom = Math.Max(bottom, y); }
        Assert.True(right >= left, $"{path} shows nothing");
        var grid = new bool[Grid * Grid];
        for (var gy = 0; gy < Grid; gy++)
            for (var gx = 0; gx < Grid; gx++)
            {
                int x0 = left + (right - left + 1) * gx / Grid, x1 = left + (right - left + 1) * (gx + 1) / Grid;
                int y0 = top + (bottom - top + 1) * gy / Grid, y1 = top + (bottom - top + 1) * (gy + 1) / Grid;
                int on = 0, all = 0;
                for (var y = y0; y < Math.Max(y1, y0 + 1); y++)
                    for (var x = x0; x < Math.Max(x1, x0 + 1); x++) { all++; if (On(x, y)) on++; }
                grid[gy * Grid + gx] = on * 2 > all;
            }
        return grid;
    }
}
