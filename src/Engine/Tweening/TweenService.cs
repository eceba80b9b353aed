using System.Numerics;
using Engine.Core;

namespace Engine.Tweening;

/// <summary>Starts and advances tweens once a frame, after animation players; <see cref="StopAll"/> leaves objects where they are.</summary>
public sealed class TweenService
{
    private readonly EngineRuntime runtime;
    private readonly List<Tween> running = new();
    private readonly List<Tween> added = new();
    private bool advancing;
    private bool stoppedWhileAdvancing;

    internal TweenService(EngineRuntime runtime) => this.runtime = runtime;

    /// <summary>Number of running tweens.</summary>
    public int Count => running.Count + added.Count;

    /// <summary>Scales an object's local scale to a value over a duration.</summary>
    public Tween ScaleTo(GameObject target, Vector3 scale, float duration) => Add(target, TweenKind.Scale, scale, duration);

    /// <summary>Moves an object's world position to a value over a duration.</summary>
    public Tween MoveTo(GameObject target, Vector3 position, float duration) => Add(target, TweenKind.Move, position, duration);

    /// <summary>Stops every running tween without completing it.</summary>
    public void StopAll()
    {
        foreach (var t in running) t.IsRunning = false;
        foreach (var t in added) t.IsRunning = false;
        added.Clear();
        // A completion call can land here in mid-loop. Clearing then would leave Count 0 below a
        // write index of, say, 2, and RemoveRange would throw on a count of -2.
        if (!advancing) running.Clear();
        else stoppedWhileAdvancing = true;
    }

    private Tween Add(GameObject target, TweenKind kind, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        // Takes Time, not FrameTime, because inside a resumed wait it is the due moment: started
        // at 1.00 for 0.1 seconds, the tween has progress 0.1 at frame time 1.01.
        var t = new Tween(target, kind, to, duration, runtime.Time.Time);
        added.Add(t);
        return t;
    }

    // Moves a tween to the frame's time and completes it at its end; true while it runs on (also while it waits for its delay).
    private bool Step(Tween t, double now)
    {
        if (!t.IsRunning || t.Target.IsDestroyed)
        {
            t.IsRunning = false;
            return false;
        }
        var begin = t.StartTime + t.Delay;
        if (now < begin) return true;
        var tr = t.Target.Transform;
        if (!t.Begun)
        {
            t.Begun = true;
            t.From = t.Kind == TweenKind.Scale ? tr.LocalScale : tr.Position;
        }
        var progress = t.Duration <= 0 ? 1f : (float)Math.Min(1.0, (now - begin) / t.Duration);
        var value = Vector3.Lerp(t.From, t.To, Easing.Evaluate(t.Ease, progress));
        if (t.Kind == TweenKind.Scale) tr.LocalScale = value;
        else tr.Position = value;
        if (progress < 1f) return true;
        t.IsRunning = false;
        if (t.Completed is { } completed)
        {
            try { completed(); }
            catch (Exception e) when (runtime.ReportFailure("A tween's completion", t.Target, e)) { }
        }
        return false;
    }

    internal void Advance()
    {
        if (added.Count > 0)
        {
            running.AddRange(added);
            added.Clear();
        }
        if (running.Count == 0) return;
        var now = runtime.Time.FrameTime;
        var write = 0;
        advancing = true;
        for (var i = 0; i < running.Count; i++)
        {
            var t = running[i];
            if (Step(t, now)) running[write++] = t;
        }
        advancing = false;
        running.RemoveRange(write, running.Count - write);
        if (stoppedWhileAdvancing)
        {
            // StopAll from a completion call: drop the tweens kept before it was called.
            stoppedWhileAdvancing = false;
            running.RemoveAll(t => !t.IsRunning);
        }
        if (added.Count > 0)
        {
            running.AddRange(added);
            added.Clear();
        }
    }
}
