/*
 * Schedules calls on a component by method name or by delegate, advances the host's clock past
 * their due times and checks which ones ran. Named calls leave their name and game time in a list,
 * while delegates add to a local counter. Each test gets its own host from the setup helper and
 * has to dispose it.
 */
using Engine.Core;
using Engine.Tests.Support;

namespace Engine.Tests.Timing;

public sealed class DelayedCallTests
{
    private sealed class Caller : Component
    {
        public List<(string, double)> Calls = new();
        public void Ring() => Calls.Add(("Ring", Time.Time));
        /// <summary>
        /// Private on purpose of the check: a call by name has to find methods that are not public.
        /// </summary>
        private void Knock() => Calls.Add(("Knock", Time.Time));
    }

    private static (Engine.Hosting.HeadlessHost, Caller) Setup()
    {
        Caller? c = null;
        var host = Hosts.Scene(s => s.Object("c").With<Caller>(x => c = x));
        return (host, c!);
    }

    [Fact]
    public void Named_calls_run_at_their_time_and_cancelling_one_name_leaves_the_others()
    {
        var (host, c) = Setup();
        using var _ = host;
        c.Invoke("Ring", 0.5f);
        c.Invoke("Knock", 0.75f);
        c.Invoke("Knock", 1f);
        Assert.True(c.IsInvoking("Knock"));
        // Stops between the two due times: Ring at 0.5 has run, while both Knock calls, at 0.75
        // and 1, are still waiting.
        host.Advance(0.6);
        // One cancel by name removes both waiting calls.
        c.CancelInvoke("Knock");
        Assert.False(c.IsInvoking("Knock"));
        host.Advance(2);
        Assert.Single(c.Calls);
        Assert.Equal("Ring", c.Calls[0].Item1);
        Assert.Equal(0.5, c.Calls[0].Item2, 9);
        Assert.False(c.IsInvoking("Ring"));
    }

    [Fact]
    public void Cancelling_everything_and_cancelling_one_handle()
    {
        var (host, c) = Setup();
        using var _ = host;
        c.Invoke("Ring", 0.2f);
        c.Invoke("Knock", 0.2f);
        c.CancelInvoke();
        var ran = 0;
        var kept = c.Invoke(() => ran += 1, 0.3f);
        // Adding 100 instead of 1 makes the final count tell which of the two ran: 1 means only
        // the kept one.
        var dropped = c.Invoke(() => ran += 100, 0.3f);
        dropped.Cancel();
        Assert.True(dropped.IsFinished);
        Assert.False(kept.IsFinished);
        host.Advance(1);
        Assert.Empty(c.Calls);
        Assert.Equal(1, ran);
        Assert.True(kept.IsFinished);
    }

    [Fact]
    public void An_unknown_method_is_refused_when_the_call_is_asked_for()
    {
        var (host, c) = Setup();
        using var _ = host;
        var e = Assert.Throws<InvalidOperationException>(() => c.Invoke("Nope", 1));
        Assert.Contains("Nope", e.Message);
    }
}
