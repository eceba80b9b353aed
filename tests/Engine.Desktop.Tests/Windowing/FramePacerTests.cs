/*
 * Checks how long FramePacer asks to wait at the end of a frame, on a fake clock so that no real
 * time passes. Each test hands the pacer a callback that records the requested wait and advances
 * the same clock by it, so the next EndFrame counts that wait as time gone by.
 */
using Engine.Desktop.Windowing;
using Microsoft.Extensions.Time.Testing;

namespace Engine.Desktop.Tests.Windowing;

public sealed class FramePacerTests
{
    [Theory]
    [InlineData(60, 5, 11.667)]
    [InlineData(60, 16.667, 0)]
    [InlineData(30, 5, 28.333)]
    [InlineData(0, 1, 0)]
    public void Each_frame_waits_for_its_slot(int cap, double workMs, double waitMs)
    {
        var clock = new FakeTimeProvider();
        var waits = new List<double>();
        var pacer = new FramePacer(clock, cap, t =>
        {
            waits.Add(t.TotalMilliseconds);
            clock.Advance(t);
        });
        for (var frame = 0; frame < 5; frame++)
        {
            clock.Advance(TimeSpan.FromMilliseconds(workMs));
            pacer.EndFrame();
        }
        // The first frame has no slot before it to keep.
        Assert.All(waits, w => Assert.Equal(waitMs, w, 1));
        // A cap of 60 gives slots of 16.667 ms, so 5 ms of work leaves 11.667; five frames then
        // make four waits.
        Assert.Equal(waitMs > 0 ? 4 : 0, waits.Count);
    }

    [Fact]
    public void A_late_frame_starts_the_count_anew_without_a_burst_to_catch_up()
    {
        var clock = new FakeTimeProvider();
        var waits = new List<double>();
        var pacer = new FramePacer(clock, 50, t =>
        {
            waits.Add(t.TotalMilliseconds);
            clock.Advance(t);
        });
        pacer.EndFrame();
        clock.Advance(TimeSpan.FromMilliseconds(100)); // a stalled frame
        pacer.EndFrame();
        clock.Advance(TimeSpan.FromMilliseconds(5));
        pacer.EndFrame();
        // The slot is 20 ms and counts from the late frame's end, so 5 ms of work leaves 15.
        Assert.Equal(new[] { 15.0 }, waits.Select(w => Math.Round(w, 3)));
    }
}
