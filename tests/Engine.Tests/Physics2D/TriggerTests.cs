/*
 * Checks the enter and exit notices that trigger areas send as they move, switch on or off and get
 * destroyed. Build lays out two overlapping areas and two items far away from them; a test moves
 * an item by its transform, steps the host and compares the notes its Tracker took. Moves take
 * effect at the step, while disabling an area tells its exits at once. Which pairs can meet is
 * decided by layers and masks, so the layout works only while the two agree.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics2D;
using Engine.Tests.Support;

namespace Engine.Tests.Physics2D;

public sealed class TriggerTests
{
    /// <summary>
    /// A layer is a bit number, and a mask holds the bits of the layers an area meets: 1 &lt;&lt; 1
    /// = 2 for items, 1 &lt;&lt; 2 = 4 for areas.
    /// </summary>
    private const int ItemLayer = 1;
    private const int AreaLayer = 2;

    /// <summary>Keeps the areas it was told about, the way a dragged item tracks what it is over.</summary>
    private class Tracker : Component, ITriggerHandler
    {
        public List<string> Events = new();
        public string? Current;
        public virtual void OnTriggerEnter2D(TriggerArea2D other)
        {
            Events.Add("+" + other.GameObject.Name);
            Current = other.GameObject.Name;
        }
        public virtual void OnTriggerExit2D(TriggerArea2D other)
        {
            Events.Add("-" + other.GameObject.Name);
            // Cleared by any exit, even while another area is still overlapped; the first test
            // counts on that.
            Current = null;
        }
    }

    private sealed class Scene
    {
        public required Engine.Hosting.HeadlessHost Host;
        public required GameObject Item, Left, Right, Other;
        public Tracker ItemTracker => Item.GetComponent<Tracker>()!;
    }

    /// <summary>
    /// Along x, left covers -1 to 1 and the right circle 0.5 to 2.5, so they share 0.5 to 1. The
    /// item is 0.5 wide and starts at x = 10, clear of both. The other item has no Tracker and is
    /// there to be met or not.
    /// </summary>
    private static Scene Build()
    {
        GameObject? item = null, left = null, right = null, other = null;
        var host = Hosts.Scene(s =>
        {
            left = s.Object("left", null, 0, 0).With<TriggerArea2D>(a => { a.Size = new Vector2(2, 2); a.Layer = AreaLayer; a.Mask = 1 << ItemLayer; }).With<Tracker>();
            right = s.Object("right", null, 1.5f, 0).With<TriggerArea2D>(a => { a.Shape = TriggerShape.Circle; a.Radius = 1; a.Layer = AreaLayer; a.Mask = 1 << ItemLayer; }).With<Tracker>();
            other = s.Object("other-item", null, 20, 0).With<TriggerArea2D>(a => { a.Layer = ItemLayer; a.Mask = 1 << AreaLayer; });
            item = s.Object("item", null, 10, 0).With<TriggerArea2D>(a => { a.Size = new Vector2(0.5f, 0.5f); a.Layer = ItemLayer; a.Mask = 1 << AreaLayer; }).With<Tracker>();
        });
        return new Scene { Host = host, Item = item!, Left = left!, Right = right!, Other = other! };
    }

    [Fact]
    public void An_item_that_leaves_one_of_two_overlapping_areas_hears_only_that_leave()
    {
        var s = Build();
        using var _ = s.Host;
        s.Host.Step(1.0 / 60);
        Assert.Empty(s.ItemTracker.Events);

        // The item now spans 0.5 to 1, inside left and reaching into right.
        s.Item.Transform.Position = new Vector3(0.75f, 0, 0);
        s.Host.Step(1.0 / 60);
        Assert.Equal(["+left", "+right"], s.ItemTracker.Events);
        Assert.Contains("+item", s.Left.GetComponent<Tracker>()!.Events);

        // It now spans 1.75 to 2.25, past left's edge at 1 but still within right, so no "-right"
        // may come.
        s.Item.Transform.Position = new Vector3(2f, 0, 0);
        s.Host.Step(1.0 / 60);
        Assert.Equal(["+left", "+right", "-left"], s.ItemTracker.Events);
        Assert.Null(s.ItemTracker.Current);
        Assert.Equal(["+item", "-item"], s.Left.GetComponent<Tracker>()!.Events);
    }

    [Fact]
    public void Areas_of_the_same_layer_outside_the_mask_never_meet()
    {
        var s = Build();
        using var _ = s.Host;
        // Put exactly on the other item, so only the masks can keep them apart: both are on
        // ItemLayer and look for AreaLayer.
        s.Item.Transform.Position = s.Other.Transform.Position;
        s.Host.Step(1.0 / 60);
        Assert.DoesNotContain("+other-item", s.ItemTracker.Events);
    }

    [Fact]
    public void Disabling_an_area_ends_its_overlaps_and_enabling_it_begins_them_again()
    {
        var s = Build();
        using var _ = s.Host;
        s.Item.Transform.Position = new Vector3(0.75f, 0, 0);
        s.Host.Step(1.0 / 60);
        // Drops the enter notes, so the lists below hold only what the switching causes.
        s.ItemTracker.Events.Clear();

        s.Right.GetComponent<TriggerArea2D>()!.Enabled = false;
        // Checked before any step: the exit is told while Enabled is being set. The step that
        // follows must not tell it a second time.
        Assert.Equal(["-right"], s.ItemTracker.Events);
        s.Host.Step(1.0 / 60);
        Assert.Equal(["-right"], s.ItemTracker.Events);

        s.Right.GetComponent<TriggerArea2D>()!.Enabled = true;
        s.Host.Step(1.0 / 60);
        Assert.Equal(["-right", "+right"], s.ItemTracker.Events);
    }

    [Fact]
    public void A_destroyed_item_leaves_every_area_it_was_in()
    {
        var s = Build();
        using var _ = s.Host;
        s.Item.Transform.Position = new Vector3(0.75f, 0, 0);
        s.Host.Step(1.0 / 60);
        // The item's notes are no use once it is gone, so the test reads the areas' trackers and
        // the shared list of overlaps.
        s.Host.Runtime.Destroy(s.Item);
        s.Host.Step(1.0 / 60);
        Assert.Equal(["+item", "-item"], s.Left.GetComponent<Tracker>()!.Events);
        Assert.Equal(["+item", "-item"], s.Right.GetComponent<Tracker>()!.Events);
        Assert.Empty(s.Host.Runtime.Triggers.Overlapping);
    }

    /// <summary>Disables the other area it meets as soon as it enters the first, as a box that takes one item does.</summary>
    private sealed class Closer : Tracker
    {
        public TriggerArea2D? CloseOnEnter;
        public override void OnTriggerEnter2D(TriggerArea2D other)
        {
            base.OnTriggerEnter2D(other);
            // The pattern covers two cases: no area given, and an area already disabled, which is
            // then left alone.
            if (CloseOnEnter is { Enabled: true } c) c.Enabled = false;
        }
    }

    [Fact]
    public void A_handler_that_disables_an_area_while_being_told_leaves_consistent_notices()
    {
        var s = Build();
        using var _ = s.Host;
        var closer = s.Item.AddComponent<Closer>();
        closer.CloseOnEnter = s.Right.GetComponent<TriggerArea2D>();
        s.Item.Transform.Position = new Vector3(0.75f, 0, 0);
        s.Host.Step(1.0 / 60);
        // right was disabled while "enter left" was told: the item never hears of entering it.
        Assert.Equal(["+left"], closer.Events);
        Assert.DoesNotContain("+item", s.Right.GetComponent<Tracker>()!.Events);
        // The item still lies over right, so a second step shows that the dropped enter is not
        // told late.
        s.Host.Step(1.0 / 60);
        Assert.Equal(["+left"], closer.Events);
    }

    [Fact]
    public void A_huge_area_still_meets_small_ones()
    {
        GameObject? item = null;
        Tracker? big = null;
        using var host = Hosts.Scene(s =>
        {
            // Reaches 500,000 units each way, so the far item at (400,000, -400,000) lies inside.
            // With the five small ones that makes six enters. No layer or mask is set, so the
            // defaults must let these areas meet.
            s.Object("world", null, 0, 0).With<TriggerArea2D>(a => a.Size = new Vector2(1e6f, 1e6f)).With<Tracker>(t => big = t);
            for (var i = 0; i < 5; i++) s.Object($"small{i}", null, i * 3, 0).With<TriggerArea2D>(a => a.Size = new Vector2(0.1f, 0.1f));
            item = s.Object("far", null, 4e5f, -4e5f).With<TriggerArea2D>(a => a.Size = new Vector2(0.1f, 0.1f));
        });
        host.Step(1.0 / 60);
        Assert.Equal(6, big!.Events.Count);
        Assert.Contains("+far", big.Events);
    }

    /// <summary>
    /// A mask has 32 bits, so 31 is the last layer. C# takes shift counts modulo 32, so 1 &lt;&lt;
    /// 32 equals 1 &lt;&lt; 0 and an unchecked layer 32 would pass for layer 0.
    /// </summary>
    [Fact]
    public void Layers_outside_zero_to_thirty_one_are_refused() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new TriggerArea2D().Layer = 32);
}
