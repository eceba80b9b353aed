/*
 * Checks the list of things to draw that rendering builds from a scene. Small helpers add sprites
 * and canvases with a given order, and Names reduces the list to object names. One test compares
 * those names before and after an order changes; the other works out each item's expected place
 * from its transform and compares it with the list. Both step the host once after building the
 * scene and only then ask for the list.
 */
using Engine.Core;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tests.Support;

namespace Engine.Tests.Rendering;

/// <summary>
/// The draw list: world sprites and world canvases by sorting order over the whole int range, ties in
/// hierarchy order (objects in creation order, each before its children), overlay canvases after all of
/// them by their own order; the order holds as orders change between frames. Every item stands where its
/// transform's world values put it, however deep, scaled or turned its parents are.
/// </summary>
public sealed class DrawListTests
{
    private static readonly Sprite Pixel = new("pixel", 1, 1, [255, 255, 255, 255]);

    /// <summary>
    /// Without a parent the sprite becomes a root object, so its place among equal orders is the
    /// place of this call in the scene.
    /// </summary>
    private static void Sprite(SceneBuilder s, string name, int order, GameObject? parent = null) =>
        s.Object(name, parent).With<SpriteRenderer>(r => { r.Sprite = Pixel; r.SortingOrder = order; });

    private static GameObject Canvas(SceneBuilder s, string name, CanvasMode mode, int order, params string[] images)
    {
        var canvas = s.Object(name).With<Canvas>(c => { c.Mode = mode; c.SortingOrder = order; });
        // Images are made in the order given, which is also their order within the canvas. They
        // share the canvas's sorting order.
        foreach (var image in images) s.Object(image, canvas).With<UiImage>();
        return canvas;
    }

    /// <summary>
    /// Canvases, cameras and empty objects draw nothing themselves, so a canvas shows up only
    /// through the names of its images.
    /// </summary>
    private static List<string?> Names(Engine.Hosting.HeadlessHost host) =>
        host.Runtime.Rendering.BuildDrawList().Select(i => i.Source?.Name).ToList();

    [Fact]
    public void Items_follow_sorting_order_then_hierarchy_order_with_overlays_last()
    {
        GameObject? moving = null;
        using var host = Hosts.Scene(s =>
        {
            s.Object("camera").With<Camera>();
            // The lowest possible order still comes after "max", because overlays are ranked only
            // among themselves. Both int limits are used so that a comparison by subtraction,
            // which would overflow, fails here.
            Canvas(s, "overlay-min", CanvasMode.ScreenOverlay, int.MinValue, "o1", "o2");
            Sprite(s, "zero-a", 0);
            Sprite(s, "max", int.MaxValue);
            Canvas(s, "overlay-neg", CanvasMode.ScreenOverlay, -5, "n1");
            Sprite(s, "min", int.MinValue);
            var parent = s.Object("parent").With<SpriteRenderer>(r => { r.Sprite = Pixel; r.SortingOrder = 0; });
            // Sorting order outranks hierarchy: this child is drawn before its own parent, while
            // "child-zero" follows it.
            Sprite(s, "child-minus-one", -1, parent);
            Sprite(s, "child-zero", 0, parent);
            // Ties with the sprites of order 0, so w1 and w2 fall between "child-zero" and
            // "zero-b", where the canvas was created.
            Canvas(s, "world", CanvasMode.World, 0, "w1", "w2");
            Sprite(s, "minus-one", -1);
            Sprite(s, "zero-b", 0);
            moving = s.Object("moving").With<SpriteRenderer>(r => { r.Sprite = Pixel; r.SortingOrder = 1; });
        });
        host.Step(1.0 / 60);

        Assert.Equal(
            ["min", "child-minus-one", "minus-one", "zero-a", "parent", "child-zero", "w1", "w2", "zero-b", "moving", "max", "o1", "o2", "n1"],
            Names(host));

        // Created last, so among the items of order -1 it must come after "minus-one" and before
        // all of order 0.
        moving!.GetComponent<SpriteRenderer>()!.SortingOrder = -1;
        host.Step(1.0 / 60);
        Assert.Equal(
            ["min", "child-minus-one", "minus-one", "moving", "zero-a", "parent", "child-zero", "w1", "w2", "zero-b", "max", "o1", "o2", "n1"],
            Names(host));
    }

    [Fact]
    public void Items_stand_where_their_transforms_put_them()
    {
        using var host = Hosts.Scene(s =>
        {
            s.Object("camera", null, 0.7f, -0.3f).With<Camera>();
            var outer = s.Object("outer", null, 1.3f, -2.1f);
            // Uneven and negative scales with odd angles, so that a swapped axis, a lost sign or a
            // skipped parent cannot give the right result by luck.
            outer.Transform.LocalScale = new System.Numerics.Vector3(1.7f, -0.6f, 1);
            outer.Transform.LocalRotation = 33;
            var inner = s.Object("inner", outer, 0.4f, 0.9f).With<SpriteRenderer>(r => { r.Sprite = Pixel; r.FlipX = true; });
            inner.Transform.LocalScale = new System.Numerics.Vector3(-1.1f, 2.3f, 1);
            inner.Transform.LocalRotation = -71;
            var world = s.Object("world", inner, -0.2f, 0.5f).With<Canvas>(c => c.Mode = CanvasMode.World);
            world.Transform.LocalScale = new System.Numerics.Vector3(0.9f, 1.3f, 1);
            s.Object("world-image", world, 0.3f, 0.1f).With<UiImage>(i => i.Size = new System.Numerics.Vector2(1.5f, 0.5f));
            s.Object("world-text", world, -0.3f, 0.2f).With<UiText>(t => { t.Text = "5"; t.FontSize = 0.4f; });
            var overlay = s.Object("overlay", outer, 2, 1).With<Canvas>(c => c.Mode = CanvasMode.ScreenOverlay);
            overlay.Transform.LocalScale = new System.Numerics.Vector3(0.01f, 0.02f, 1);
            var panel = s.Object("panel", overlay, 0.5f, -0.25f);
            panel.Transform.LocalRotation = 12;
            panel.Transform.LocalScale = new System.Numerics.Vector3(0.5f, 0.75f, 1);
            s.Object("overlay-image", panel, 0.1f, 0.2f).With<UiImage>(i => { i.Size = new System.Numerics.Vector2(300, 80); i.Anchor = new System.Numerics.Vector2(0.25f, 0.75f); });
            s.Object("overlay-text", panel, -0.1f, 0.05f).With<UiText>(t => { t.Text = "7"; t.FontSize = 30; });
        });
        host.Step(1.0 / 60);
        var runtime = host.Runtime;
        var camera = runtime.MainCamera!;
        var items = runtime.Rendering.BuildDrawList();
        // One sprite, two images and two texts.
        Assert.Equal(5, items.Count);
        foreach (var item in items)
        {
            var t = item.Source!.Transform;
            // Text carries rotation 0 however its object is turned; the other kinds carry the
            // negated world rotation.
            Assert.Equal(item.Kind == DrawKind.Text ? 0 : -t.Rotation, item.Rotation);
            if (item.Source.GetComponent<SpriteRenderer>() is { } sr)
            {
                // The sign is kept here on purpose: the size is compared without it, and the sign
                // then decides the flips.
                var size = sr.Sprite!.WorldSize * new System.Numerics.Vector2(t.LossyScale.X, t.LossyScale.Y) * camera.PixelsPerUnit;
                // Compared without tolerance, so even a reordered float calculation in the
                // renderer can break this.
                Assert.Equal(camera.WorldToScreen(t.Position), item.Center);
                Assert.Equal(System.Numerics.Vector2.Abs(size), item.Size);
                // A mirrored scale and FlipX cancel out: negative width with FlipX set gives no
                // flip.
                Assert.Equal((size.X < 0) ^ sr.FlipX, item.FlipX);
                Assert.Equal(size.Y < 0, item.FlipY);
                continue;
            }
            var ui = item.Source.GetComponent<UiElement>()!;
            var canvas = item.Source.GetComponentInParent<Canvas>()!;
            // Expected values come from ScreenRect itself, so for UI this proves that the list
            // agrees with that method, not that its sums are right.
            var (center, rect, flipX, flipY) = runtime.Rendering.ScreenRect(ui, canvas, camera);
            Assert.Equal(center, item.Center);
            Assert.Equal(rect, item.Size);
            if (item.Kind == DrawKind.Text)
            {
                // On a world canvas the font grows with the camera's scale and the text's own
                // height scale. On an overlay only ScaleFactor counts, so the panel's 0.75 plays
                // no part in the expected size.
                var perUnit = canvas.Mode == CanvasMode.World ? camera.PixelsPerUnit * MathF.Abs(t.LossyScale.Y) : canvas.ScaleFactor;
                Assert.Equal(((UiText)ui).FontSize * perUnit, item.FontSize);
            }
            else
            {
                Assert.Equal(flipX, item.FlipX);
                Assert.Equal(flipY, item.FlipY);
            }
        }
    }
}
