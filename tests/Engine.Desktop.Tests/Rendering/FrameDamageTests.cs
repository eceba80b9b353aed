/*
 * Checks how FrameDamage finds what must be redrawn by comparing a frame's items with those of the
 * frame before. Frame passes the items, their textures, background, screen size and a visibility
 * flag to Compare, and the tests then read Whole, Any and Region. The order of calls matters,
 * because Compare also remembers its input for the next comparison. xUnit builds a new instance
 * for each test case, so each starts with no frame seen.
 */
using System.Drawing;
using System.Numerics;
using Engine.Desktop.Rendering;
using Engine.Rendering;
using Color = Engine.Rendering.Color;

namespace Engine.Desktop.Tests.Rendering;

public sealed class FrameDamageTests
{
    private static readonly Size Screen = new(200, 100);
    private readonly FrameDamage damage = new();
    private readonly object texture = new();

    private static DrawItem Item(float x, string? text = null) =>
        new() { Kind = text is null ? DrawKind.Rectangle : DrawKind.Text, Text = text, Center = new Vector2(x, 50), Size = new Vector2(10, 10), Color = Color.White };

    // Each item shows in its own rectangle on the screen.
    private static RectangleF Bounds(DrawItem item) => new(item.Center.X - 5, 45, 10, 10);

    /// <summary>
    /// Defaults keep background, screen, textures and flag equal between calls, so a test varies
    /// only what it names. Bounds are asked for by index, in step with the items array.
    /// </summary>
    private void Frame(DrawItem[] items, object?[]? textures = null, Color? background = null, Size? screen = null, bool visibility = false) =>
        damage.Compare(items, textures ?? new object?[items.Length], background ?? Color.Black, screen ?? Screen, visibility, i => Bounds(items[i]));

    [Fact]
    public void The_first_frame_is_damaged_whole_and_a_frame_like_the_one_before_not_at_all()
    {
        Frame([Item(20), Item(60)]);
        Assert.True(damage.Whole);
        // The arrays are built anew, so it is equal content, not the same reference, that leaves
        // this frame undamaged.
        Frame([Item(20), Item(60)]);
        Assert.False(damage.Any);
    }

    [Fact]
    public void An_item_that_moves_damages_where_it_was_and_where_it_is()
    {
        Frame([Item(20), Item(100)]);
        Frame([Item(20), Item(150)]);
        Assert.False(damage.Whole);
        var region = damage.Region.Rectangles.ToArray();
        Assert.Equal(2, region.Length); // far apart: kept apart
        // Item(100) shows at 95-105 across and 45-55 down. Contains is asked, not equality, so a
        // damaged rectangle may be larger than the item.
        Assert.Contains(region, r => r.Contains(Rectangle.Ceiling(Bounds(Item(100)))));
        Assert.Contains(region, r => r.Contains(Rectangle.Ceiling(Bounds(Item(150)))));
        Assert.DoesNotContain(region, r => r.IntersectsWith(Rectangle.Ceiling(Bounds(Item(20)))));
    }

    [Theory]
    [InlineData("text")]
    [InlineData("texture")]
    [InlineData("gone")]
    public void An_item_that_changes_in_place_or_goes_damages_its_rectangle(string change)
    {
        // Both calls pass the same texture object, so in the "text" case the text is the only
        // difference.
        Frame([Item(20), Item(100, "a")], [null, texture]);
        switch (change)
        {
            case "text": Frame([Item(20), Item(100, "b")], [null, texture]); break;
            case "texture": Frame([Item(20), Item(100, "a")], [null, new object()]); break; // the same sprite from a larger texture
            default: Frame([Item(20)], [null]); break;
        }
        Assert.Single(damage.Region.Rectangles.ToArray(), r => r.Contains(Rectangle.Ceiling(Bounds(Item(100)))));
    }

    [Theory]
    [InlineData("background")]
    [InlineData("screen")]
    [InlineData("visibility")]
    [InlineData("reset")]
    public void Another_background_screen_size_cover_or_a_lost_frame_damages_the_whole_screen(string change)
    {
        DrawItem[] items = [Item(20)];
        Frame(items);
        var background = change == "background" ? Color.White : Color.Black;
        var screen = change == "screen" ? new Size(201, 100) : Screen;
        // Nothing else differs in this case, so only forgetting the last frame can make the next
        // one whole.
        if (change == "reset") damage.Reset();
        Frame(items, background: background, screen: screen, visibility: change == "visibility");
        Assert.True(damage.Whole);
        // The flag falls back to false here, and still nothing is damaged: passing true damages
        // the whole screen, while its return to false does not count as a change.
        Frame(items, background: background, screen: screen);
        Assert.False(damage.Any);
    }

    [Fact]
    public void After_the_whole_screen_was_damaged_an_item_is_known_by_where_it_shows_then()
    {
        // Hidden (nowhere to show), then the screen is damaged whole while it stays the same: where it shows is taken anew.
        var shows = RectangleF.Empty;
        DrawItem[] items = [Item(20)];
        // The callback reads the captured variable at the time of the call, so assigning it
        // changes where an unchanged item shows.
        void Compare(bool visibility) => damage.Compare(items, new object?[1], Color.Black, Screen, visibility, _ => shows);
        Compare(false);
        shows = Bounds(items[0]);
        Compare(true);
        items = [Item(120)];
        Compare(false);
        Assert.Contains(damage.Region.Rectangles.ToArray(), r => r.Contains(Rectangle.Ceiling(Bounds(Item(20)))));
    }
}
