/*
 * Drives coroutines on a headless host and checks when they resume, in which clock, and what ends
 * them. One component records the game time after each timed wait, and another numbers its routine
 * by how often it was enabled, so that a resumed routine can be told from a restarted one. Tests
 * capture the component while the scene is built, then step the host or advance it and compare the
 * recorded lists.
 */
using System.Collections;
using Engine.Core;
using Engine.Tests.Support;
using Engine.Timing;

namespace Engine.Tests.Timing;

public sealed class RoutineTests
{
    /// <summary>Starts, in Awake, a routine of timed waits and notes the game time of each resumption.</summary>
    private sealed class Waiter : Component
    {
        public List<double> Times = new();
        protected override void Awake() => StartRoutine(Body());
        /// <summary>
        /// Four rounds of two waits give eight times. Each wait counts from the moment the previous
        /// one was due, not from the frame that noticed it, so late frames add no drift.
        /// </summary>
        private IEnumerator Body()
        {
            for (var i = 0; i < 4; i++)
            {
                yield return Wait.Seconds(0.25);
                Times.Add(Time.Time);
                yield return new WaitForSeconds(0.7);
                Times.Add(Time.Time);
            }
        }
    }

    /// <summary>
    /// Each entry is a label and a list of step lengths used in rotation. The single step of 10 has
    /// to deliver all eight resumptions within one frame.
    /// </summary>
    public static TheoryData<string, double[]> StepPatterns => new()
    {
        { "60 fps", [1.0 / 60] },
        { "uneven", [0.013, 0.041, 0.007, 0.1, 0.0005, 0.033] },
        { "slow", [0.3] },
        { "one big step", [10] },
    };

    [Theory]
    [MemberData(nameof(StepPatterns))]
    public void Timed_waits_resume_at_the_same_game_times_whatever_the_frame_steps(string pattern, double[] steps)
    {
        // The label only names the case in the test results.
        _ = pattern;
        Waiter? w = null;
        using var host = Hosts.Scene(s => s.Object("w").With<Waiter>(x => w = x));
        var i = 0;
        while (host.Time < 4) host.Step(steps[i++ % steps.Length]);
        // Running sums of 0.25 and 0.7: 0.25, 0.95, 1.2 and so on up to 3.8, which lies inside the
        // 4 seconds run above.
        double[] expected = [0.25, 0.95, 1.2, 1.9, 2.15, 2.85, 3.1, 3.8];
        Assert.Equal(expected.Length, w!.Times.Count);
        for (var k = 0; k < expected.Length; k++) Assert.Equal(expected[k], w.Times[k], 9);
    }

    [Fact]
    public void A_one_second_wait_at_sixty_frames_a_second_resumes_on_the_sixtieth_frame()
    {
        var frames = new List<long>();
        Waiter? w = null;
        using var host = Hosts.Scene(s => s.Object("w").With<Waiter>(x => w = x));
        var routineOwner = w!;
        // Started before the first step, so the wait begins at game time zero. The component's own
        // routine runs alongside but does not touch this list.
        routineOwner.StartRoutine(OneSecond(routineOwner, frames));
        // Sixty additions of 1.0 / 60 need not make exactly 1 in floating point, yet the wait must
        // not slip to frame 61.
        for (var k = 0; k < 60; k++) host.Step(1.0 / 60);
        Assert.Equal([60L], frames);
    }

    private static IEnumerator OneSecond(Component c, List<long> frames)
    {
        yield return Wait.Seconds(1);
        frames.Add(c.Runtime.Time.FrameCount);
    }

    [Fact]
    public void Waits_run_in_scaled_game_time()
    {
        Waiter? w = null;
        using var host = Hosts.Scene(s => s.Object("w").With<Waiter>(x => w = x));
        host.Runtime.Time.TimeScale = 2;
        // At double speed, 0.125 seconds of host time are 0.25 of game time. Stopping a millionth
        // short leaves the first wait just unfinished.
        host.Advance(0.125 - 1e-6);
        Assert.Empty(w!.Times);
        host.Advance(0.02);
        Assert.Equal([0.25], w.Times);
        // At scale zero game time stands still, so the second wait, due at 0.95, is not reached
        // however long the host runs.
        host.Runtime.Time.TimeScale = 0;
        host.Advance(5);
        Assert.Single(w.Times);
    }

    /// <summary>Starts a ticking routine in OnEnable and counts the ticks of each start.</summary>
    private sealed class Ticker : Component
    {
        public List<string> Ticks = new();
        private int run;
        /// <summary>
        /// Each enabling starts a fresh routine under a higher number, so "1:0" is the first tick
        /// of the first start and "2:0" that of the second.
        /// </summary>
        protected override void OnEnable() => StartRoutine(Tick(++run));
        private IEnumerator Tick(int n)
        {
            for (var i = 0; ; i++)
            {
                yield return Wait.Seconds(0.1);
                Ticks.Add($"{n}:{i}");
                yield return null;
            }
        }
    }

    [Fact]
    public void A_routine_ends_when_its_object_is_disabled_and_does_not_resume_when_enabled_again()
    {
        Ticker? t = null;
        using var host = Hosts.Scene(s => s.Object("t").With<Ticker>(x => t = x));
        // Long enough for the tick at 0.1 but not for another, which needs a further frame and
        // another 0.1 seconds.
        host.Advance(0.15);
        Assert.Equal(["1:0"], t!.Ticks);

        t.GameObject.SetActive(false);
        host.Advance(1);
        Assert.Equal(["1:0"], t.Ticks);

        t.GameObject.SetActive(true);
        host.Advance(0.15);
        // A routine that had merely been paused would have added "1:1" here.
        Assert.Equal(["1:0", "2:0"], t.Ticks);
    }

    [Fact]
    public void A_routine_ends_when_its_parent_is_disabled_even_if_re_enabled_in_the_same_frame()
    {
        Ticker? t = null;
        GameObject? parent = null;
        using var host = Hosts.Scene(s =>
        {
            parent = s.Object("p");
            s.Object("t", parent).With<Ticker>(x => t = x);
        });
        parent!.SetActive(false);
        parent.SetActive(true);
        host.Advance(0.15);
        // The first routine began when the scene was built and ended with the parent's
        // deactivation before it could tick, so only the second start shows.
        Assert.Equal(["2:0"], t!.Ticks);
    }

    [Fact]
    public void A_destroyed_objects_routines_and_delayed_calls_never_run()
    {
        Ticker? t = null;
        using var host = Hosts.Scene(s => s.Object("t").With<Ticker>(x => t = x));
        var called = 0;
        t!.Invoke(() => called++, 0.5f);
        // Destroyed before any step, while both the first tick at 0.1 and the call at 0.5 are
        // still ahead.
        host.Runtime.Destroy(t.GameObject);
        host.Advance(2);
        Assert.Empty(t.Ticks);
        Assert.Equal(0, called);
    }

    [Fact]
    public void Wait_until_and_nested_routines_resume_on_the_frame_their_condition_holds()
    {
        Ticker? owner = null;
        using var host = Hosts.Scene(s => s.Object("t").With<Ticker>(x => owner = x));
        var flag = false;
        var log = new List<string>();
        IEnumerator Inner()
        {
            yield return Wait.Until(() => flag);
            log.Add("inner");
        }
        IEnumerator Outer()
        {
            // Yielding an enumerator runs it as a nested routine, and the outer one waits until it
            // has ended.
            yield return Inner();
            log.Add("outer");
            yield return null;
            log.Add("next frame");
        }
        owner!.StartRoutine(Outer());
        host.Advance(0.5);
        Assert.Empty(log);
        flag = true;
        host.Step(1.0 / 60);
        // One frame carries both on: the condition holds, the inner routine ends and the outer one
        // continues without losing a frame. Only the null wait costs another.
        Assert.Equal(["inner", "outer"], log);
        host.Step(1.0 / 60);
        Assert.Equal(["inner", "outer", "next frame"], log);
    }

    [Fact]
    public void Starting_a_routine_on_an_inactive_object_is_refused_clearly()
    {
        Ticker? t = null;
        using var host = Hosts.Scene(s => s.Object("t").With<Ticker>(x => t = x));
        t!.GameObject.SetActive(false);
        // The refusal comes from the start itself, not from a later frame.
        var e = Assert.Throws<InvalidOperationException>(() => t.StartRoutine(Outer()));
        Assert.Contains("not active", e.Message);
        static IEnumerator Outer() { yield return null; }
    }
}
