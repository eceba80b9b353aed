using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Animation;

/// <summary>
/// Plays animation clips on its object and the children the tracks name. Holds named states; plays one by
/// name, stops, and plays <see cref="DefaultState"/> from its start each time it is enabled. Events of a
/// clip call the named method on the components of the player's object when their time is passed.
/// A non-looping clip holds its last frame when it ends.
/// </summary>
public sealed class AnimationPlayer : Component
{
    private readonly Dictionary<string, AnimationClip> states = new(StringComparer.Ordinal);
    private GameObject?[] targets = Array.Empty<GameObject?>();
    private AnimationClip? clip;
    private float time;
    private bool fresh;
    private int generation;

    internal int SystemSlot { get; set; } = -1;

    /// <summary>The state played when the player is enabled, or null.</summary>
    public string? DefaultState { get; set; }

    /// <summary>The state playing, or null.</summary>
    public string? CurrentState { get; private set; }

    /// <summary>Whether a clip is running (a non-looping clip stops at its end).</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>The time within the current clip.</summary>
    public float StateTime => time;

    /// <summary>The named states.</summary>
    public IReadOnlyDictionary<string, AnimationClip> States => states;

    /// <summary>Adds a state with its clip (scene data).</summary>
    public AnimationPlayer AddState(string name, AnimationClip stateClip)
    {
        ArgumentNullException.ThrowIfNull(stateClip);
        states[name] = stateClip;
        return this;
    }

    /// <summary>
    /// The ending of a state's calm variant: while the less-motion setting is on, playing a state that has a
    /// state of the same name with this ending plays that one instead (a fade for a hop), under the asked name.
    /// </summary>
    public const string CalmSuffix = ".calm";

    /// <summary>Plays a state from its start (its calm variant while the less-motion setting is on, where it has one).</summary>
    public void Play(string state)
    {
        if (!states.TryGetValue(state, out var c))
            throw new ArgumentException($"The animation player on '{GameObject.Name}' has no state '{state}'.", nameof(state));
        if (Runtime.Access.LessMotion && states.TryGetValue(state + CalmSuffix, out var calm)) c = calm;
        clip = c;
        CurrentState = state;
        time = 0;
        fresh = true;
        IsPlaying = true;
        generation++;
        targets = new GameObject?[c.Tracks.Count];
        for (var i = 0; i < c.Tracks.Count; i++) targets[i] = Resolve(c.Tracks[i].Path);
    }

    /// <summary>Stops playback where it is.</summary>
    public void Stop()
    {
        IsPlaying = false;
        generation++;
    }

    private GameObject? Resolve(string path)
    {
        if (string.IsNullOrEmpty(path)) return GameObject;
        var t = Transform;
        foreach (var part in path.Split('/'))
        {
            t = t.Find(part);
            if (t is null)
            {
                Log.Warning($"An animation of '{GameObject.Name}' names the missing object '{path}'.");
                return null;
            }
        }
        return t.GameObject;
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        Runtime.Animations.Register(this);
        if (DefaultState is not null) Play(DefaultState);
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        Runtime.Animations.Unregister(this);
        IsPlaying = false;
    }

    internal void Advance(float deltaTime)
    {
        if (!IsPlaying || clip is null) return;
        var c = clip;
        var gen = generation;
        float from;
        if (fresh)
        {
            fresh = false;
            from = -1;
        }
        else
        {
            from = time;
            time += deltaTime;
        }
        var finished = false;
        if (time >= c.Length)
        {
            if (c.Loop && c.Length > 0)
            {
                Apply(c, c.Length);
                if (!FireEvents(c, from, c.Length, gen)) return;
                time %= c.Length;
                from = -1;
            }
            else
            {
                time = c.Length;
                finished = true;
            }
        }
        Apply(c, time);
        if (!FireEvents(c, from, time, gen)) return;
        if (finished && gen == generation) IsPlaying = false;
    }

    private void Apply(AnimationClip c, float at)
    {
        for (var i = 0; i < c.Tracks.Count; i++)
        {
            var target = targets[i];
            if (target is null || target.IsDestroyed) continue;
            var track = c.Tracks[i];
            var tr = target.Transform;
            switch (track.Property)
            {
                case AnimatedProperty.Position:
                    var p = track.SampleLinear(at);
                    tr.LocalPosition = new Vector3(p.X, p.Y, tr.LocalPosition.Z);
                    break;
                case AnimatedProperty.Scale:
                    var s = track.SampleLinear(at);
                    tr.LocalScale = new Vector3(s.X, s.Y, tr.LocalScale.Z);
                    break;
                case AnimatedProperty.Rotation:
                    tr.LocalRotation = track.SampleLinear(at).X;
                    break;
                case AnimatedProperty.Color:
                    var v = track.SampleLinear(at);
                    SetColor(target, new Color(v.X, v.Y, v.Z, v.W), null);
                    break;
                case AnimatedProperty.Alpha:
                    SetColor(target, default, track.SampleLinear(at).X);
                    break;
                case AnimatedProperty.Sprite:
                    var k = track.SampleStep(at);
                    if (target.GetComponent<SpriteRenderer>() is { } sr) sr.Sprite = k.Sprite;
                    else if (target.GetComponent<UiImage>() is { } img) img.Sprite = k.Sprite;
                    break;
                case AnimatedProperty.Active:
                    if (target != GameObject) target.SetActive(track.SampleStep(at).Flag);
                    break;
            }
        }
    }

    /// <summary>Sets the colour of the target's renderer or element, or only its alpha when <paramref name="alpha"/> is given.</summary>
    private static void SetColor(GameObject target, Color color, float? alpha)
    {
        if (target.GetComponent<SpriteRenderer>() is { } sr) sr.Color = alpha is float a ? sr.Color.WithAlpha(a) : color;
        else if (target.GetComponent<UiElement>() is { } ui) ui.Color = alpha is float b ? ui.Color.WithAlpha(b) : color;
    }

    private bool FireEvents(AnimationClip c, float from, float to, int gen)
    {
        var events = c.Events;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Time <= from || e.Time > to) continue;
            CallEvent(e);
            if (gen != generation || !IsActiveAndEnabled) return false;
        }
        return true;
    }

    private void CallEvent(AnimationEvent e)
    {
        var called = false;
        using var components = GameObject.SnapshotComponents();
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component.IsDestroyedInternal) continue;
            if (AnimationEventMethods.Find(component.GetType(), e.MethodName) is not { } call) continue;
            called = true;
            try { call(component, e.Argument); }
            catch (Exception ex) when (Runtime.ReportFailure(component, ex)) { }
        }
        if (!called) Log.Warning($"The animation event '{e.MethodName}' of '{GameObject.Name}' found no method to call.");
    }
}
