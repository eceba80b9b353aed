/*
 * Checks the pure geometry that ItemGeometry works out for a draw item: its corners and texture
 * coordinates, its bounds, where its text goes, and whether it hides the whole screen. Quad
 * supplies the sprite for the corner and bounds tests, while the others build items with round
 * numbers so the results can be worked out by hand. Coordinates are screen pixels with y growing
 * downwards, which is why a positive rotation turns clockwise. No state is shared between the
 * tests.
 */
using System.Drawing;
using System.Numerics;
using Engine.Desktop.Rendering;
using Engine.Rendering;
using Color = Engine.Rendering.Color;

namespace Engine.Desktop.Tests.Rendering;

public sealed class ItemGeometryTests
{
    /// <summary>
    /// Unturned, it spans 80-120 across and 40-60 down. The expected values below follow from these
    /// edges.
    /// </summary>
    private static DrawItem Quad(float rotation = 0, bool flipX = false, bool flipY = false) =>
        new() { Kind = DrawKind.Sprite, Center = new Vector2(100, 50), Size = new Vector2(40, 20), Rotation = rotation, FlipX = flipX, FlipY = flipY, Color = Color.White };

    [Theory]
    // The texture's left edge (u = 0) ends where: plain on the left, flipped on the right, turned a
    // quarter clockwise on top, a quarter back at the bottom.
    [InlineData(0f, false, false, 80f, 50f)]
    [InlineData(0f, true, false, 120f, 50f)]
    [InlineData(90f, false, false, 100f, 30f)]
    [InlineData(-90f, false, false, 100f, 70f)]
    [InlineData(90f, true, false, 100f, 70f)]
    public void The_picture_s_left_edge_lands_where_rotation_and_flips_put_it(float rotation, bool flipX, bool flipY, float x, float y)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        Span<Vector2> uvs = stackalloc Vector2[4];
        ItemGeometry.Corners(Quad(rotation, flipX, flipY), corners, uvs);
        var left = Vector2.Zero;
        var count = 0;
        for (var i = 0; i < 4; i++)
            if (uvs[i].X == 0f) { left += corners[i]; count++; }
        Assert.Equal(2, count);
        left /= 2;
        Assert.Equal(x, left.X, 3);
        Assert.Equal(y, left.Y, 3);
    }

    [Fact]
    public void A_turned_item_s_bounds_hold_its_turned_corners()
    {
        Assert.Equal(RectangleF.FromLTRB(80, 40, 120, 60), ItemGeometry.Bounds(Quad()));
        // A quarter turn swaps width and height about the centre: 20 wide and 40 high, so 90-110
        // across and 30-70 down.
        var quarter = ItemGeometry.Bounds(Quad(90));
        Assert.Equal(90, quarter.Left, 3);
        Assert.Equal(30, quarter.Top, 3);
        Assert.Equal(110, quarter.Right, 3);
        Assert.Equal(70, quarter.Bottom, 3);
        var eighth = ItemGeometry.Bounds(Quad(45));
        // At 45 degrees the half width 20 and half height 10 both project by 1/√2, so the bounds
        // reach (20 + 10) / √2, about 21.2, from the centre each way.
        var half = (40 + 20) / 2 / MathF.Sqrt(2);
        Assert.Equal(100 - half, eighth.Left, 3);
        Assert.Equal(50 + half, eighth.Bottom, 3);
    }

    [Theory]
    [InlineData(TextAlignment.Left, false, 50f)]
    [InlineData(TextAlignment.Center, false, 90f)]
    [InlineData(TextAlignment.Right, false, 130f)]
    [InlineData(TextAlignment.Left, true, 56f)] // an input's text stands in by 0.3 of its size
    public void A_text_stands_in_its_box_as_aligned(TextAlignment alignment, bool input, float x)
    {
        // The box spans 50-150 across and 35-65 down. Text measuring 20x20 starts at 50, at 100 -
        // 10 = 90 or at 150 - 20 = 130, and its top is 50 - 10 = 40. The input's inset is 0.3 * 20
        // = 6.
        var item = new DrawItem { Kind = DrawKind.Text, Text = "x", FontSize = 20, Center = new Vector2(100, 50), Size = new Vector2(100, 30), Alignment = alignment, InputText = input };
        var (position, clip) = ItemGeometry.PlaceText(item, new Vector2(20, 20));
        Assert.Equal(new Vector2(x, 40), position);
        Assert.Null(clip);
    }

    [Fact]
    public void An_input_s_text_longer_than_its_box_shows_its_end_cut_at_the_box()
    {
        var item = new DrawItem { Kind = DrawKind.Text, Text = "long", FontSize = 20, Center = new Vector2(100, 50), Size = new Vector2(100, 30), Alignment = TextAlignment.Left, InputText = true };
        // With an inset of 6 on both sides, 88 pixels remain for 300 of text. It is therefore
        // placed by its end, despite the left alignment, and clipped to 56-144.
        var (position, clip) = ItemGeometry.PlaceText(item, new Vector2(300, 20));
        Assert.Equal(144 - 300, position.X); // its end at the right inset: 150 - 6
        Assert.Equal(new Rectangle(56, 35, 88, 30), clip);
        // A plain text element is never cut.
        Assert.Null(ItemGeometry.PlaceText(item with { InputText = false }, new Vector2(300, 20)).Clip);
    }

    [Theory]
    [InlineData(false, false, 25, 40, 25, 20)] // the doorway where the picture has it
    [InlineData(true, false, 50, 40, 25, 20)] // mirrored: on the other side
    [InlineData(false, true, 25, 20, 25, 20)]
    public void A_picture_over_the_whole_screen_hides_all_but_its_doorway(bool flipX, bool flipY, int x, int y, int w, int h)
    {
        // A 100x80 screen under a 100x80 picture whose see-through part is 25-50 across, 40-60 down.
        var clear = RectangleF.FromLTRB(0.25f, 0.5f, 0.5f, 0.75f);
        // The see-through part is passed in as fractions of the picture, so the sprite's own
        // pixels can be a 1x1 dummy. Flipped across, 0.25-0.5 becomes 0.5-0.75, which is 50-75 of
        // 100; flipped down, 0.5-0.75 becomes 0.25-0.5, which is 20-40 of 80.
        var item = new DrawItem { Kind = DrawKind.Sprite, Sprite = new Sprite("c", 1, 1, new byte[4]), Center = new Vector2(50, 40), Size = new Vector2(100, 80), Color = Color.White, FlipX = flipX, FlipY = flipY };
        Assert.True(ItemGeometry.CoversScreen(item, clear, 100, 80, out var hole));
        Assert.Equal(new Rectangle(x, y, w, h), hole);
    }

    [Theory]
    [InlineData("smaller")]
    [InlineData("see-through tint")]
    [InlineData("turned")]
    [InlineData("rectangle")]
    public void What_does_not_hide_the_whole_screen_is_no_cover(string kind)
    {
        var item = new DrawItem { Kind = DrawKind.Sprite, Sprite = new Sprite("c", 1, 1, new byte[4]), Center = new Vector2(50, 35), Size = new Vector2(100, 70), Color = Color.White };
        // The starting item fits the 100x70 screen exactly, and each case breaks one condition.
        // One pixel too narrow or an alpha of 0.99 is enough, and a half turn is refused although
        // it would fill the same rectangle.
        item = kind switch
        {
            "smaller" => item with { Size = new Vector2(99, 70) },
            "see-through tint" => item with { Color = Color.White.WithAlpha(0.99f) },
            "turned" => item with { Rotation = 180 },
            _ => item with { Kind = DrawKind.Rectangle, Sprite = null },
        };
        Assert.False(ItemGeometry.CoversScreen(item, RectangleF.Empty, 100, 70, out _));
    }
}
