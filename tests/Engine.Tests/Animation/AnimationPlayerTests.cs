/*
 * Plays small clips on a headless host and checks the position they leave and the methods their
 * events call. Setup builds an animated object with a child and hands back the host, which each
 * test must dispose, along with the player and a Listener that notes the calls. Clip events name
 * their target method as text, so renaming a method of Listener or Typed breaks tests without a
 * compile error.
 */
using Engine.Animation;
using Engine.Core;
using Engine.Tests.Support;

namespace Engine.Tests.Animation;

public sealed class AnimationPlayerTests
{
    private sealed class Listener : Component
    {
        public List<(string, double)> Heard = new();
        public void Hit() => Heard.Add(("Hit", Time.FrameTime));
        public void Say(object? word) => Heard.Add(((string)word!, Time.FrameTime));
    }

    /// <summary>
    /// Moves x from 0 to 10 each second, so x is ten times the time within the loop, and the event
    /// falls in the middle.
    /// </summary>
    private static readonly AnimationClip Bounce = new("Bounce", 1, loop: true,
        [AnimationTrack.Position("", (0, 0, 0), (1, 10, 0))],
        [new AnimationEvent(0.5f, "Hit")]);

    /// <summary>
    /// The track names the child, so the player has to find it below its own object. The event sits
    /// exactly on the clip's end, where playback stops, and must still be called.
    /// </summary>
    private static readonly AnimationClip Once = new("Once", 0.5f, loop: false,
        [AnimationTrack.Position("child", (0, 0, 0), (0.5f, 0, 4))],
        [new AnimationEvent(0.5f, "Say", "end")]);

    private static (Engine.Hosting.HeadlessHost, AnimationPlayer, Listener) Setup(string? defaultState)
    {
        AnimationPlayer? p = null;
        Listener? l = null;
        var host = Hosts.Scene(s =>
        {
            var o = s.Object("animated")
                .With<Listener>(x => l = x)
                .With<AnimationPlayer>(x => { x.AddState("Bounce", Bounce).AddState("Once", Once); x.DefaultState = defaultState; p = x; });
            s.Object("child", o);
        });
        return (host, p!, l!);
    }

    [Fact]
    public void The_default_state_plays_on_enable_and_its_event_calls_the_named_method_each_loop()
    {
        var (host, player, listener) = Setup("Bounce");
        using var _ = host;
        Assert.Equal("Bounce", player.CurrentState);
        // 2.6 s passes the event at 0.5, 1.5 and 2.5, hence three calls, and ends 0.6 into the
        // third loop with x near 6.
        host.Advance(2.6);
        Assert.Equal(3, listener.Heard.Count);
        Assert.All(listener.Heard, h => Assert.Equal("Hit", h.Item1));
        Assert.InRange(player.Transform.LocalPosition.X, 5, 7);

        // Turning the object off and on starts the default state again from zero instead of
        // resuming at 0.6.
        player.GameObject.SetActive(false);
        player.GameObject.SetActive(true);
        Assert.Equal(0, player.StateTime);
    }

    [Fact]
    public void A_non_looping_clip_holds_its_last_frame_passes_its_argument_and_stops()
    {
        var (host, player, listener) = Setup(null);
        using var _ = host;
        Assert.Null(player.CurrentState);
        player.Play("Once");
        host.Advance(1);
        var child = player.Transform.Find("child")!;
        Assert.Equal(4, child.LocalPosition.Y, 4);
        // The time is compared with itself, so this checks the word and that there was just one
        // call.
        Assert.Equal([("end", listener.Heard[0].Item2)], listener.Heard);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void Stop_freezes_playback_and_unknown_states_are_refused()
    {
        var (host, player, listener) = Setup("Bounce");
        using var _ = host;
        // Stops at 0.25, before the first event. Had playback gone on, the next two seconds would
        // have moved the object and called Hit twice.
        host.Advance(0.25);
        player.Stop();
        var at = player.Transform.LocalPosition;
        host.Advance(2);
        Assert.Equal(at, player.Transform.LocalPosition);
        Assert.Empty(listener.Heard);
        Assert.Throws<ArgumentException>(() => player.Play("Missing"));
    }

    /// <summary>
    /// The methods differ in what a caller by name has to cope with: a typed parameter, private
    /// access and a return value that is dropped.
    /// </summary>
    private sealed class Typed : Component
    {
        public readonly List<string> Heard = new();
        public void Step(int n) => Heard.Add("step " + n);
        private void Quiet() => Heard.Add("quiet");
        public int Count() { Heard.Add("count"); return Heard.Count; }
    }

    /// <summary>
    /// Without an argument an int parameter gets its default, hence "step 0".
    /// </summary>
    [Theory]
    [InlineData("Step", 3, "step 3")]
    [InlineData("Step", null, "step 0")]
    [InlineData("Quiet", null, "quiet")]
    [InlineData("Count", null, "count")]
    public void An_event_calls_a_method_of_any_access_with_its_argument_or_the_parameters_default(string method, object? argument, string heard)
    {
        Typed? typed = null;
        var clip = new AnimationClip("Call", 0.5f, loop: true, [], [new AnimationEvent(0.25f, method, argument)]);
        using var host = Hosts.Scene(s => s.Object("animated")
            .With<Typed>(x => typed = x)
            .With<AnimationPlayer>(x => { x.AddState("Call", clip); x.DefaultState = "Call"; }));

        // The clip loops every 0.5 s with its event at 0.25, so calls fall at 0.25 and 0.75; the
        // next would come at 1.25.
        host.Advance(1.1);

        Assert.Equal([heard, heard], typed!.Heard);
    }
}
