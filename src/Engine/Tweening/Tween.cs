using System.Numerics;
using Engine.Core;

namespace Engine.Tweening;

/// <summary>
/// One running tween: changes an object's scale or position to a value over a duration, after an optional
/// delay, with an easing, and calls its completion once at the end. Ends when complete, when stopped, or
/// when its object is destroyed.
/// </summary>
public sealed class Tween
{
    internal Tween(GameObject target, TweenKind kind, Vector3 to, float duration, double startTime)
    {
        Target = target;
        Kind = kind;
        To = to;
        Duration = Math.Max(0, duration);
        StartTime = startTime;
    }

    /// <summary>The object changed.</summary>
    public GameObject Target { get; }

    /// <summary>Scale or move.</summary>
    public TweenKind Kind { get; }

    /// <summary>The end value.</summary>
    public Vector3 To { get; }

    /// <summary>The length in seconds of game time.</summary>
    public float Duration { get; }

    /// <summary>The delay before it begins.</summary>
    public float Delay { get; private set; }

    /// <summary>The easing.</summary>
    public Ease Ease { get; private set; } = Ease.Linear;

    internal double StartTime { get; }
    internal Vector3 From { get; set; }
    internal bool Begun { get; set; }
    internal Action? Completed { get; private set; }

    /// <summary>True while the tween has neither completed nor been stopped.</summary>
    public bool IsRunning { get; internal set; } = true;

    /// <summary>Waits this long before beginning.</summary>
    public Tween SetDelay(float seconds)
    {
        Delay = Math.Max(0, seconds);
        return this;
    }

    /// <summary>Sets the easing.</summary>
    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>Calls <paramref name="onComplete"/> once when the tween ends at its value.</summary>
    public Tween OnComplete(Action onComplete)
    {
        Completed = onComplete;
        return this;
    }

    /// <summary>Stops the tween where it is, without its completion.</summary>
    public void Stop() => IsRunning = false;
}
