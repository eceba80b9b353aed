/*
 * Checks when StillItems calls a place in the draw list still, and when StillLayer, a picture of
 * the still items, may be used again. Update is called once per frame and counts, for each index,
 * how long item and texture have stayed the same. Record notes which items are still and at what
 * screen size, and IsCurrent later compares that with the present state, so Update must come
 * before either. Both objects are new for each test case.
 */
using System.Numerics;
using Engine.Desktop.Rendering;
using Engine.Rendering;

namespace Engine.Desktop.Tests.Rendering;

public sealed class StillItemsTests
{
    private readonly StillItems still = new();
    private readonly StillLayer layer = new();
    private readonly object texture = new();

    private static DrawItem Item(float x, string? text = null) =>
        new() { Kind = text is null ? DrawKind.Rectangle : DrawKind.Text, Text = text, Center = new Vector2(x, 10), Size = new Vector2(5, 5), Color = Color.White };

    private void Frames(int count, params DrawItem[] items) => Frames(count, items, new object?[items.Length]);

    /// <summary>
    /// Repeating the same input stands for frames in which nothing changes; textures are matched to
    /// items by index.
    /// </summary>
    private void Frames(int count, DrawItem[] items, object?[] textures)
    {
        for (var i = 0; i < count; i++) still.Update(items, textures);
    }

    [Fact]
    public void An_item_is_still_once_it_has_stayed_the_same_long_enough()
    {
        // The first update has nothing to compare with, so this many updates give one repeat too
        // few. The next one reaches the limit.
        Frames(StillItems.FramesToSettle, Item(1));
        Assert.False(still.IsStill(0));
        Frames(1, Item(1));
        Assert.True(still.IsStill(0));
    }

    [Theory]
    [InlineData("moved")]
    [InlineData("text")]
    [InlineData("texture")]
    public void An_item_that_changes_in_any_way_counts_again_from_zero(string change)
    {
        Frames(StillItems.FramesToSettle + 1, [Item(1, "a")], [texture]);
        Assert.True(still.IsStill(0));
        // Each case changes one thing and keeps the rest, so any single difference has to bring
        // the count back to zero.
        var (item, drawnFrom) = change switch
        {
            "moved" => (Item(1.5f, "a"), texture),
            "text" => (Item(1, "b"), texture),
            _ => (Item(1, "a"), new object()), // the same sprite now drawn from a larger texture
        };
        Frames(1, [item], [drawnFrom]);
        Assert.False(still.IsStill(0));
        Assert.Equal(0, still.SameFor(0));
    }

    [Fact]
    public void An_item_that_moves_every_frame_never_becomes_still_while_those_around_it_do()
    {
        // The middle item is at f, a new place each frame. Items are followed by index, so its
        // passing through the places of its neighbours at 1 and 3 disturbs nobody's count.
        for (var f = 0; f < 3 * StillItems.FramesToSettle; f++) still.Update([Item(1), Item(f), Item(3)], new object?[3]);
        Assert.True(still.IsStill(0));
        Assert.False(still.IsStill(1));
        Assert.True(still.IsStill(2));
    }

    [Fact]
    public void A_shorter_list_forgets_the_places_it_no_longer_has()
    {
        Frames(StillItems.FramesToSettle + 1, Item(1), Item(2));
        Frames(1, Item(1));
        // Index 1 is now past the end of the list: asking is allowed and the answer is false.
        Assert.False(still.IsStill(1));
        Frames(1, Item(1), Item(2)); // back again: it must settle anew
        Assert.False(still.IsStill(1));
    }

    [Fact]
    public void The_still_picture_is_current_until_an_item_of_it_moves_or_another_comes_to_rest_or_the_screen_changes_size()
    {
        Assert.False(layer.IsCurrent(still, 100, 100)); // never drawn
        var mover = 0f;
        // The increment gives the second item a new position on each call, so it cannot settle
        // while Step is used.
        void Step() => still.Update([Item(1), Item(mover++)], new object?[2]);
        // The <= makes one update more than FramesToSettle, just enough for the first item to be
        // still when the layer is recorded.
        for (var i = 0; i <= StillItems.FramesToSettle; i++) Step();
        layer.Record(still, 100, 100);
        Step();
        Assert.True(layer.IsCurrent(still, 100, 100));
        Assert.Equal(1, layer.MemberCount);
        Assert.True(layer.Holds(0) && !layer.Holds(1));
        Assert.False(layer.IsCurrent(still, 100, 101));

        // The moving item stops: once it is still the picture must take it in.
        for (var i = 0; i < StillItems.FramesToSettle; i++) still.Update([Item(1), Item(mover)], new object?[2]);
        // Step left mover one further on, so the first of these updates was still a move and set
        // the count to zero. The others fall one short of settling, and the recorded set of still
        // items holds.
        Assert.True(layer.IsCurrent(still, 100, 100));
        still.Update([Item(1), Item(mover)], new object?[2]);
        Assert.False(layer.IsCurrent(still, 100, 100));
        layer.Record(still, 100, 100);
        Assert.True(layer.IsCurrent(still, 100, 100));

        // An item of the picture moves: at once it is not current.
        still.Update([Item(7), Item(mover)], new object?[2]);
        // The moved item is no longer still, so the picture shows it where it no longer is.
        Assert.False(layer.IsCurrent(still, 100, 100));

        layer.Record(still, 100, 100);
        // Nothing has changed since Record, so only this call can make the layer out of date.
        layer.Invalidate();
        Assert.False(layer.IsCurrent(still, 100, 100));
    }
}
