/*
 * Checks pointer events, button clicks, keyboard state and camera conversion through a running
 * scene. Build makes a Board with a camera, two overlapping images and a button; the tests send
 * input through the host in world or screen coordinates and step frames. Components on the objects
 * note what reaches them, and the tests compare those notes. Hit testing depends on the sizes and
 * positions in Build, so changing them changes what the tests prove.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Engine.Tests.Support;

namespace Engine.Tests.Input;

public sealed class PointerTests
{
    /// <summary>Notes every pointer event it gets.</summary>
    private sealed class Draggable : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IPointerClickHandler
    {
        public List<string> Events = new();
        public void OnBeginDrag(PointerEventData e) => Events.Add("begin");
        public void OnDrag(PointerEventData e) => Events.Add("drag");
        public void OnEndDrag(PointerEventData e) => Events.Add("end");
        public void OnDrop(PointerEventData e) => Events.Add("drop");
        public void OnPointerClick(PointerEventData e) => Events.Add("click");
    }

    /// <summary>
    /// Hands a test its host and the components it looks at. It disposes nothing itself, so the
    /// test must dispose Host.
    /// </summary>
    private sealed class Board
    {
        public required Engine.Hosting.HeadlessHost Host;
        public required Draggable Bottom, Top;
        public required UiButton Button;
    }

    /// <summary>A camera and a world canvas with two overlapping images at the origin (the later one on top) and a button at (4, 0).</summary>
    private static Board Build()
    {
        Draggable? bottom = null, top = null;
        UiButton? button = null;
        var host = Hosts.Scene(s =>
        {
            // Ten units in front of the plane z = 0 where the elements lie; the depth of 10 passed
            // to ScreenToWorld below relies on this distance.
            s.Object("camera", null, new Vector3(0, 0, -10)).With<Camera>();
            var canvas = s.Object("canvas").With<Canvas>();
            // Reaches 1 unit from the origin to each side while top reaches 0.5, so a point such
            // as x = 0.8 hits bottom only.
            s.Object("bottom", canvas).With<UiImage>(i => i.Size = new Vector2(2, 2)).With<Draggable>(d => bottom = d);
            s.Object("top", canvas).With<UiImage>(i => i.Size = new Vector2(1, 1)).With<Draggable>(d => top = d);
            s.Object("button", canvas, 4, 0).With<UiImage>(i => i.Size = new Vector2(1, 1)).With<UiButton>(b => button = b);
        });
        return new Board { Host = host, Bottom = bottom!, Top = top!, Button = button! };
    }

    [Fact]
    public void A_drag_goes_to_the_topmost_element_and_its_drop_to_the_element_below()
    {
        var b = Build();
        using var _ = b.Host;
        // Starts where both images overlap and ends at x = 0.8, outside top but inside bottom. Top
        // therefore gets the drag and bottom nothing but the drop.
        b.Host.Drag(Vector3.Zero, new Vector3(0.8f, 0, 0), frames: 5);
        Assert.Equal("begin", b.Top.Events[0]);
        Assert.Equal(5, b.Top.Events.Count(e => e == "drag"));
        Assert.Equal("end", b.Top.Events[^1]);
        Assert.DoesNotContain("click", b.Top.Events);
        Assert.Equal(["drop"], b.Bottom.Events);
    }

    [Fact]
    public void A_dragged_element_that_follows_the_pointer_does_not_hide_the_drop_target()
    {
        var b = Build();
        using var _ = b.Host;
        var top = b.Top;
        // Joins the Draggable already on the object, so both handle the drag. Top then lies under
        // the pointer at release, and the drop reaches bottom only if the dragged element is
        // passed over in the search for a target.
        var mover = top.GameObject.AddComponent<Follow>();
        b.Host.Drag(Vector3.Zero, new Vector3(0.5f, 0.5f, 0), frames: 4);
        Assert.Equal(new Vector3(0.5f, 0.5f, 0), mover.Transform.Position);
        Assert.Equal(["drop"], b.Bottom.Events);
    }

    /// <summary>Puts its object under the pointer, 10 units in front of the camera, while dragged.</summary>
    private sealed class Follow : Component, IDragHandler
    {
        public void OnDrag(PointerEventData e)
        {
            // The third number is the distance from the camera, not a world z.
            var world = Runtime.MainCamera!.ScreenToWorld(new Vector3(e.Position, 10));
            // Keeps the object in the canvas plane whatever small depth error the conversion
            // leaves.
            Transform.Position = world with { Z = 0 };
        }
    }

    [Fact]
    public void A_click_on_a_button_runs_its_handlers_and_a_move_below_the_threshold_is_still_a_click()
    {
        var b = Build();
        using var _ = b.Host;
        var clicks = 0;
        b.Button.OnClick.Add(() => clicks++);
        b.Host.Click(new Vector3(4, 0, 0));
        Assert.Equal(1, clicks);

        var at = b.Host.ToScreen(Vector3.Zero);
        // One pixel short of the threshold in total, spread over three frames: no begin, drag or
        // end may appear, just the click.
        b.Host.DragScreen(at, at + new Vector2(PointerSystem.DragThreshold - 1, 0), frames: 3);
        Assert.Equal(["click"], b.Top.Events);

        // The handler stays registered, so a count still at 1 shows that the button itself holds
        // the click back.
        b.Button.Interactable = false;
        b.Host.Click(new Vector3(4, 0, 0));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Pressing_on_one_element_and_releasing_on_another_is_no_click()
    {
        var b = Build();
        using var _ = b.Host;
        var clicks = 0;
        b.Button.OnClick.Add(() => clicks++);
        var input = b.Host.Runtime.Input;
        input.PointerDown(b.Host.ToScreen(new Vector3(4, 0, 0)));
        b.Host.Step(1.0 / 60);
        // The button spans x 3.5 to 4.5, so the release at x = 8 is well clear of it.
        input.PointerUp(b.Host.ToScreen(new Vector3(8, 0, 0)));
        b.Host.Step(1.0 / 60);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Keys_are_held_until_released_and_pressed_only_in_their_frame_and_typed_text_lasts_one_frame()
    {
        var b = Build();
        using var _ = b.Host;
        var seen = b.Host.Runtime.Input;
        var log = b.Top.GameObject.AddComponent<KeyWatcher>();
        b.Host.HoldKey(Key.A);
        b.Host.Step(1.0 / 60);
        b.Host.Step(1.0 / 60);
        b.Host.ReleaseKey(Key.A);
        b.Host.Step(1.0 / 60);
        b.Host.TypeText("ž1");
        b.Host.Step(1.0 / 60);
        // Four Step calls but five notes: TypeText runs a frame of its own, in which the text is
        // seen, and the Step after it finds the text gone.
        Assert.Equal(["held pressed", "held", "", "typed ž1", ""], log.Frames);
        Assert.False(seen.IsKeyHeld(Key.A));
    }

    /// <summary>
    /// Adds one note per Update, an empty one when nothing is held or typed, so a position in
    /// Frames is a frame number.
    /// </summary>
    private sealed class KeyWatcher : Component
    {
        public List<string> Frames = new();
        protected override void Update()
        {
            var i = Runtime.Input;
            var parts = new List<string>();
            if (i.IsKeyHeld(Key.A)) parts.Add("held");
            if (i.WasKeyPressed(Key.A)) parts.Add("pressed");
            if (i.TypedText.Length > 0) parts.Add("typed " + i.TypedText);
            Frames.Add(string.Join(" ", parts));
        }
    }

    [Fact]
    public void Screen_to_world_and_back_meet_at_the_same_point()
    {
        var b = Build();
        using var _ = b.Host;
        var camera = b.Host.Runtime.MainCamera!;
        // Set before both conversions, so that they share one scale and the round trip does not
        // rest on the default size.
        camera.OrthographicSize = 3;
        var world = new Vector3(1.25f, -2, 0);
        var screen = camera.WorldToScreen(world);
        var back = camera.ScreenToWorld(new Vector3(screen, 10));
        Assert.Equal(world.X, back.X, 4);
        Assert.Equal(world.Y, back.Y, 4);
        Assert.Equal(0, back.Z, 4);
        // A point on the camera's axis lands in the middle of the screen at any depth.
        Assert.Equal(new Vector2(960, 540), camera.WorldToScreen(new Vector3(0, 0, 5)));
    }
}
