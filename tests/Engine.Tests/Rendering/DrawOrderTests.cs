/*
 * Builds one headless scene, steps it, and compares the source names of the draw list with a
 * handwritten sequence, then changes a single sorting order, steps and compares again. The sprite
 * and canvas helpers fill the scene so that each expected position has one cause: the sorting
 * order, the creation order or the canvas mode. Object names double as the identities compared, so
 * they must stay distinct.
 */
using Engine.Core;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tests.Support;

namespace Engine.Tests.Rendering;

/// <summary>
/// The draw list: world sprites and world canvases by sorting order over the whole int range, ties in
/// hierarchy order (objects in creation order, each before its children), overlay canvases after all of
/// them by their own order; the order holds as orders change between frames.
/// </summary>
public sealed class DrawOrderTests
{
    private static readonly Sprite Pixel = new("pixel", 1, 1, [255, 255, 255, 255]);

    private static void Sprite(SceneBuilder s, string name, int order, GameObject? parent = null) =>
        s.Object(name, parent).With<SpriteRenderer>(r => { r.Sprite = Pixel; r.SortingOrder = order; });

    /// <summary>
    /// The images become children of the canvas. They are what shows up in the expected lists, and
    /// the canvas's own name does not.
    /// </summary>
    private static GameObject Canvas(SceneBuilder s, string name, CanvasMode mode, int order, params string[] images)
    {
        var canvas = s.Object(name).With<Canvas>(c => { c.Mode = mode; c.SortingOrder = order; });
        foreach (var image in images) s.Object(image, canvas).With<UiImage>();
        return canvas;
    }

    private static List<string?> Names(Engine.Hosting.HeadlessHost host) =>
        host.Runtime.Rendering.BuildDrawList().Select(i => i.Source?.Name).ToList();

    [Fact]
    public void ItemsFollowSortingOrderThenHierarchyOrderWithOverlaysLast()
    {
        GameObject? moving = null;
        using var host = Hosts.Scene(s =>
        {
            s.Object("camera").With<Camera>();
            // The lowest possible order on an overlay still draws after the sprite at
            // int.MaxValue. Among overlays it puts o1 and o2 before n1, whose canvas has -5.
            Canvas(s, "overlay-min", CanvasMode.ScreenOverlay, int.MinValue, "o1", "o2");
            Sprite(s, "zero-a", 0);
            Sprite(s, "max", int.MaxValue);
            Canvas(s, "overlay-neg", CanvasMode.ScreenOverlay, -5, "n1");
            Sprite(s, "min", int.MinValue);
            var parent = s.Object("parent").With<SpriteRenderer>(r => { r.Sprite = Pixel; r.SortingOrder = 0; });
            // At -1 the child sorts ahead of its parent at 0, so hierarchy only breaks ties.
            Sprite(s, "child-minus-one", -1, parent);
            Sprite(s, "child-zero", 0, parent);
            Canvas(s, "world", CanvasMode.World, 0, "w1", "w2");
            Sprite(s, "minus-one", -1);
            Sprite(s, "zero-b", 0);
            moving = s.Object("moving").With<SpriteRenderer>(r => { r.Sprite = Pixel; r.SortingOrder = 1; });
        });
        host.Step(1.0 / 60);

        Assert.Equal(
            ["min", "child-minus-one", "minus-one", "zero-a", "parent", "child-zero", "w1", "w2", "zero-b", "moving", "max", "o1", "o2", "n1"],
            Names(host));

        // Now three sprites share -1. This one was created last, so it follows child-minus-one and
        // minus-one.
        moving!.GetComponent<SpriteRenderer>()!.SortingOrder = -1;
        host.Step(1.0 / 60);
        Assert.Equal(
            ["min", "child-minus-one", "minus-one", "moving", "zero-a", "parent", "child-zero", "w1", "w2", "zero-b", "max", "o1", "o2", "n1"],
            Names(host));
    }
}
