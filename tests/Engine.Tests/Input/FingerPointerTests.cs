/*
 * Checks how touches and the host's own pointer become pointer events on UI elements. Build makes
 * two image elements on a screen overlay, each with a Pad that writes down the event and the
 * pointer id. The tests queue input on the host, and a Step then turns it into events, so what is
 * queued between two steps is handled in the same frame. The order of the Pad's notes is what the
 * tests compare.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Engine.Tests.Support;

namespace Engine.Tests.Input;

/// <summary>Every finger is a pointer of its own; the host's pointer and the mouse's echo do not double the events.</summary>
public sealed class FingerPointerTests
{
    /// <summary>Notes every event with the pointer that sent it.</summary>
    private sealed class Pad : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler, IPointerClickHandler
    {
        public List<string> Events = new();
        public void OnPointerDown(PointerEventData e) => Events.Add($"down {e.PointerId}");
        public void OnDrag(PointerEventData e) => Events.Add($"drag {e.PointerId}");
        public void OnPointerUp(PointerEventData e) => Events.Add($"up {e.PointerId}");
        public void OnPointerClick(PointerEventData e) => Events.Add($"click {e.PointerId}");
    }

    private static (Engine.Hosting.HeadlessHost Host, Pad Left, Pad Right) Build()
    {
        Pad? left = null, right = null;
        var host = Hosts.Scene(s =>
        {
            var canvas = s.Object("canvas").With<Canvas>(c => c.Mode = CanvasMode.ScreenOverlay);
            s.Object("left", canvas, -500, 0).With<UiImage>(i => i.Size = new Vector2(300, 300)).With<Pad>(p => left = p);
            s.Object("right", canvas, 500, 0).With<UiImage>(i => i.Size = new Vector2(300, 300)).With<Pad>(p => right = p);
        });
        return (host, left!, right!);
    }

    /// <summary>
    /// Screen points at the middle of the two elements: the screen's centre is (960, 540), so x =
    /// -500 lands at 460 and x = 500 at 1460.
    /// </summary>
    private static readonly Vector2 LeftAt = new(460, 540), RightAt = new(1460, 540);

    [Fact]
    public void Two_fingers_hold_two_elements_at_once_each_with_its_own_events()
    {
        var (host, left, right) = Build();
        using var _ = host;
        host.FingerDown(1, LeftAt);
        host.Step(1 / 60.0);
        host.FingerDown(2, RightAt);
        host.FingerMove(1, LeftAt + new Vector2(40, 0));
        host.Step(1 / 60.0);
        host.FingerUp(2);
        host.Step(1 / 60.0);
        // Still inside the left element, which spans x 310 to 610, so the missing click at the end
        // comes from the drag and not from leaving. Finger 2 never moved and does get its click.
        host.FingerMove(1, LeftAt + new Vector2(60, 0));
        host.Step(1 / 60.0);
        host.FingerUp(1);
        host.Step(1 / 60.0);

        Assert.Equal(["down 1", "drag 1", "drag 1", "up 1"], left.Events);
        Assert.Equal(["down 2", "up 2", "click 2"], right.Events);
        Assert.False(host.Runtime.Pointer.IsDragging);
    }

    [Fact]
    public void A_cancelled_touch_lifts_its_pointer_without_a_click()
    {
        var (host, left, _) = Build();
        using var __ = host;
        host.Runtime.Input.AddTouch(new Touch(4, LeftAt, TouchPhase.Began));
        host.Step(1 / 60.0);
        // Same place and no movement: an ordinary lift here would count as a click, so only the
        // Canceled phase can hold it back.
        host.Runtime.Input.AddTouch(new Touch(4, LeftAt, TouchPhase.Canceled));
        host.Step(1 / 60.0);
        Assert.Equal(["down 4", "up 4"], left.Events);
    }

    [Fact]
    public void A_host_pointer_that_follows_a_finger_sends_nothing_of_its_own()
    {
        var (host, left, _) = Build();
        using var _ = host;
        var input = host.Runtime.Input;
        // Set before the press and cleared only after the release, so both ends of the host
        // pointer's press fall under it. The notes then carry finger id 0 alone.
        input.PointerFollowsTouch = true;
        input.PointerDown(LeftAt);
        host.FingerDown(0, LeftAt);
        host.Step(1 / 60.0);
        input.PointerUp(LeftAt);
        input.PointerFollowsTouch = false;
        host.FingerUp(0);
        host.Step(1 / 60.0);
        Assert.Equal(["down 0", "up 0", "click 0"], left.Events);
    }

    [Fact]
    public void Touches_that_echo_a_held_mouse_button_send_nothing()
    {
        var (host, left, _) = Build();
        using var _ = host;
        // The flag stays unset here and the button goes down before the finger, so this time the
        // mouse's id gets the events and the touch is dropped.
        host.Runtime.Input.PointerDown(LeftAt);
        host.FingerDown(0, LeftAt);
        host.Step(1 / 60.0);
        host.Runtime.Input.PointerUp(LeftAt);
        host.FingerUp(0);
        host.Step(1 / 60.0);
        Assert.Equal([$"down {PointerSystem.MousePointerId}", $"up {PointerSystem.MousePointerId}", $"click {PointerSystem.MousePointerId}"], left.Events);
    }
}
