/*
 * Renders short lists of shapes through SheetRasterizer.Render and probes the returned RGBA buffer
 * pixel by pixel. Each test passes the sheet's size, a scale, the paper colour, a font and a
 * lookup that turns a picture's name into a sprite or null. Expected pixels follow from the
 * shape's sheet coordinates times the scale, and probes sit on both sides of an edge so that an
 * offset of one pixel fails.
 */
using Engine.Rendering;
using Vorlane.Parents.Panels;

namespace Vorlane.Tests.Parents;

/// <summary>The saved picture's pixels: where boxes, text and pictures land at a scale.</summary>
public sealed class SheetRasterizerTests
{
    private static readonly Color Paper = Color.White;

    private static GlyphFont Font() => GlyphFont.FromFile(Path.Combine(Engine.Assets.AssetStore.FindAssetsFolder(AppContext.BaseDirectory), "Fonts", "DejaVuSans.ttf"));

    /// <summary>
    /// Rows are stored top to bottom with four bytes per pixel; alpha is dropped. In a buffer 200
    /// wide, (20, 20) starts at byte (20 * 200 + 20) * 4 = 16080.
    /// </summary>
    private static (byte R, byte G, byte B) At(byte[] rgba, int width, int x, int y) => (rgba[(y * width + x) * 4], rgba[(y * width + x) * 4 + 1], rgba[(y * width + x) * 4 + 2]);

    [Fact]
    public void A_box_lands_where_the_sheet_puts_it_times_the_scale_and_a_half_transparent_one_blends()
    {
        using var font = Font();
        Shape[] shapes = [Shape.Box(10, 10, 20, 10, new Color(1, 0, 0)), Shape.Box(50, 0, 10, 10, new Color(0, 0, 1, 0.5f))];
        var (rgba, w, h) = SheetRasterizer.Render(shapes, 100, 40, 2, Paper, font, _ => null);
        Assert.Equal((200, 80), (w, h));
        // At scale 2 the red box covers x 20 to 59 and y 20 to 39, so its first and last pixels
        // are red and their diagonal neighbours are paper.
        Assert.Equal(((byte)255, (byte)0, (byte)0), At(rgba, w, 20, 20));
        Assert.Equal(((byte)255, (byte)0, (byte)0), At(rgba, w, 59, 39));
        Assert.Equal(((byte)255, (byte)255, (byte)255), At(rgba, w, 60, 40));
        Assert.Equal(((byte)255, (byte)255, (byte)255), At(rgba, w, 19, 19));
        var blended = At(rgba, w, 105, 5);
        // Half blue over white leaves red near 127; the range allows for rounding. Blue is full in
        // both colours, so it stays 255.
        Assert.InRange(blended.R, 120, 135);
        Assert.Equal(255, blended.B);
    }

    [Theory]
    [InlineData(TextAlignment.Left, 0, 100)]
    [InlineData(TextAlignment.Right, 300, 400)]
    [InlineData(TextAlignment.Center, 150, 250)]
    public void Text_is_drawn_in_its_box_by_its_alignment(TextAlignment alignment, int from, int to)
    {
        using var font = Font();
        var (rgba, w, h) = SheetRasterizer.Render([Shape.Label(0, 0, 400, 60, "Ahoj", 40, Color.Black, alignment)], 400, 60, 1, Paper, font, _ => null);
        var inked = new List<int>();
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                if (At(rgba, w, x, y).R < 128) inked.Add(x);
        // Checked first because Min and Max throw on an empty list.
        Assert.NotEmpty(inked);
        Assert.InRange(inked.Min(), from, to);
        Assert.InRange(inked.Max(), from, to);
    }

    [Fact]
    public void A_picture_keeps_its_aspect_in_its_box_and_a_missing_one_is_left_out()
    {
        using var font = Font();
        var green = new byte[4 * 2 * 4];
        for (var i = 0; i < 8; i++) (green[i * 4], green[i * 4 + 1], green[i * 4 + 2], green[i * 4 + 3]) = (0, 255, 0, 255);
        var wide = new Sprite("wide", 4, 2, green);
        Shape[] shapes = [Shape.Picture(0, 0, 100, 100, "wide", Color.White), Shape.Picture(100, 0, 100, 100, "missing", Color.White)];
        var (rgba, w, _) = SheetRasterizer.Render(shapes, 200, 100, 1, Paper, font, p => p == "wide" ? wide : null);
        // The 4 by 2 sprite grows 25 times to 100 by 50 and is centred, filling y 25 to 74. Hence
        // y 10 is paper while y 30 and 50 are green.
        Assert.Equal(((byte)0, (byte)255, (byte)0), At(rgba, w, 50, 50));
        Assert.Equal(((byte)255, (byte)255, (byte)255), At(rgba, w, 50, 10));
        Assert.Equal(((byte)0, (byte)255, (byte)0), At(rgba, w, 50, 30));
        Assert.Equal(((byte)255, (byte)255, (byte)255), At(rgba, w, 150, 50));
    }
}
