/*
 * Moves and scales objects with tweens on a headless host and checks their values, their
 * completion callbacks and the number still running. A setup helper makes a host with two plain
 * objects, which the calling test must dispose. Time passes only through the host, so a test can
 * look at an object before, during and after its tween. Callback counters separate a tween that
 * finished from one that was stopped or lost its object.
 */
using System.Numerics;
using Engine.Core;
using Engine.Tests.Support;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public sealed class TweenTests
{
    private static (Engine.Hosting.HeadlessHost Host, GameObject A, GameObject B) Setup()
    {
        GameObject? a = null, b = null;
        var host = Hosts.Scene(s =>
        {
            a = s.Object("a");
            b = s.Object("b");
        });
        return (host, a!, b!);
    }

    [Fact]
    public void A_move_with_a_delay_ends_at_its_value_and_calls_back_once()
    {
        var (host, a, _) = Setup();
        using var _h = host;
        var done = 0;
        // The delay comes on top of the duration: the move runs from 0.5 to 1.5 seconds.
        host.Runtime.Tweens.MoveTo(a, new Vector3(10, 0, 0), 1).SetDelay(0.5f).OnComplete(() => done++);
        host.Advance(0.5);
        Assert.Equal(0, a.Transform.Position.X, 3);
        host.Advance(0.5);
        // At 1.0 second half of the move is done, so x is about 5 of 10. One decimal place leaves
        // room for how the frames fall.
        Assert.Equal(5, a.Transform.Position.X, 1);
        host.Advance(0.6);
        Assert.Equal(new Vector3(10, 0, 0), a.Transform.Position);
        // Another second past the end would expose a callback that runs again.
        host.Advance(1);
        Assert.Equal(1, done);
        Assert.Equal(0, host.Runtime.Tweens.Count);
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.InQuad)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutQuad)]
    [InlineData(Ease.OutBack)]
    public void Every_easing_starts_at_the_start_and_ends_at_the_value(Ease ease)
    {
        Assert.Equal(0, Easing.Evaluate(ease, 0), 5);
        Assert.Equal(1, Easing.Evaluate(ease, 1), 5);
        var (host, a, _) = Setup();
        using var _h = host;
        host.Runtime.Tweens.ScaleTo(a, Vector3.Zero, 0.25f).SetEase(ease);
        host.Advance(0.3);
        // Exact equality, with no tolerance: after its 0.25 seconds the tween must have set the
        // target value itself, whatever the curve returned on the way.
        Assert.Equal(Vector3.Zero, a.Transform.LocalScale);
    }

    [Fact]
    public void Stop_all_leaves_objects_where_they_are_without_completion()
    {
        var (host, a, b) = Setup();
        using var _h = host;
        var done = 0;
        host.Runtime.Tweens.MoveTo(a, new Vector3(10, 0, 0), 1).OnComplete(() => done++);
        host.Runtime.Tweens.ScaleTo(b, new Vector3(3, 3, 3), 1).OnComplete(() => done++);
        host.Advance(0.5);
        var at = a.Transform.Position;
        var scale = b.Transform.LocalScale;
        host.Runtime.Tweens.StopAll();
        host.Advance(2);
        Assert.Equal(at, a.Transform.Position);
        Assert.Equal(scale, b.Transform.LocalScale);
        // Shows that the move was caught about half way, so the unchanged position above means
        // neither a jump to the end nor a return to the start.
        Assert.InRange(at.X, 4, 6);
        Assert.Equal(0, done);
    }

    [Fact]
    public void Stop_all_from_a_completion_stops_the_others_and_a_tween_started_after_it_runs()
    {
        var (host, a, b) = Setup();
        using var _h = host;
        var tweens = host.Runtime.Tweens;
        var otherDone = 0;
        var restartDone = 0;
        tweens.MoveTo(b, new Vector3(0, 10, 0), 1).OnComplete(() => otherDone++);
        // This completion runs at about 0.2 seconds, while the move of the other object is under
        // way. It stops everything and then starts a new move, so the stop must reach the tweens
        // present at that moment but not the one added after it.
        tweens.ScaleTo(a, new Vector3(2, 2, 2), 0.2f).OnComplete(() =>
        {
            tweens.StopAll();
            tweens.MoveTo(a, new Vector3(-4, 0, 0), 0.2f).OnComplete(() => restartDone++);
        });
        host.Advance(0.3);
        // Read at 0.3 seconds, after the stop, so the later comparison shows that the object no
        // longer moves.
        var bStopped = b.Transform.Position;
        host.Advance(1.5);
        Assert.Equal(bStopped, b.Transform.Position);
        Assert.Equal(0, otherDone);
        Assert.Equal(1, restartDone);
        Assert.Equal(new Vector3(-4, 0, 0), a.Transform.Position);
        // The scale had reached its target before its completion was called, so stopping all from
        // there does not leave it short.
        Assert.Equal(new Vector3(2, 2, 2), a.Transform.LocalScale);
        Assert.Equal(0, tweens.Count);
    }

    [Fact]
    public void A_tween_of_a_destroyed_object_ends_without_completion()
    {
        var (host, a, _) = Setup();
        using var _h = host;
        var done = 0;
        host.Runtime.Tweens.MoveTo(a, Vector3.One, 0.5f).OnComplete(() => done++);
        // The object goes before the first frame of its tween. The tween must then drop out of the
        // count without calling back.
        host.Runtime.Destroy(a);
        host.Advance(1);
        Assert.Equal(0, done);
        Assert.Equal(0, host.Runtime.Tweens.Count);
    }
}
