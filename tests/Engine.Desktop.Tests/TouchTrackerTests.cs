/*
 * Checks how TouchTracker turns the list of fingers now down into touches with phases. The tracker
 * remembers the fingers between updates, so the calls in a test form a sequence and their order
 * matters.
 */
using System.Numerics;
using Engine.Input;

namespace Engine.Desktop.Tests;

public sealed class TouchTrackerTests
{
    private static List<Touch> Frame(TouchTracker tracker, params (int Id, float X, float Y)[] fingers)
    {
        // A fresh InputState for each update, so the touches returned come from this update alone
        // while the tracker carries the history.
        var input = new InputState();
        tracker.Update(fingers.Select(f => (f.Id, new Vector2(f.X, f.Y))).ToArray(), input);
        return input.Touches.ToList();
    }

    [Fact]
    public void A_finger_begins_moves_stays_and_ends_where_it_was_last()
    {
        var tracker = new TouchTracker();
        Assert.Equal(new[] { new Touch(3, new(10, 10), TouchPhase.Began) }, Frame(tracker, (3, 10, 10)));
        Assert.Equal(new[] { new Touch(3, new(40, 12), TouchPhase.Moved) }, Frame(tracker, (3, 40, 12)));
        Assert.Equal(new[] { new Touch(3, new(40, 12), TouchPhase.Stationary) }, Frame(tracker, (3, 40, 12)));
        // A finger missing from the list has been lifted: it is reported once as Ended at its last
        // position, then forgotten.
        Assert.Equal(new[] { new Touch(3, new(40, 12), TouchPhase.Ended) }, Frame(tracker));
        Assert.Empty(Frame(tracker));
        Assert.Equal(0, tracker.Count);
    }

    [Fact]
    public void Two_fingers_are_told_apart_by_id()
    {
        var tracker = new TouchTracker();
        Frame(tracker, (0, 1, 1), (1, 100, 100));
        var touches = Frame(tracker, (1, 120, 100));
        Assert.Contains(new Touch(1, new(120, 100), TouchPhase.Moved), touches);
        Assert.Contains(new Touch(0, new(1, 1), TouchPhase.Ended), touches);
        Assert.Equal(2, touches.Count);
    }

    [Fact]
    public void The_first_finger_still_down_is_returned_for_the_pointer()
    {
        var tracker = new TouchTracker();
        var input = new InputState();
        Assert.Null(tracker.Update(ReadOnlySpan<(int, Vector2)>.Empty, input));
        // Finger 5 comes first in the list, so it leads the pointer; with no fingers the result is
        // null.
        var first = tracker.Update(new[] { (5, new Vector2(7, 8)), (6, new Vector2(1, 2)) }, input);
        Assert.Equal((5, new Vector2(7, 8)), first);
    }
}
