using Engine.Core;
using Engine.Rendering;

namespace Vorlane;

/// <summary>
/// A scene fader: a black full-screen overlay among the object's children whose opacity it steps frame
/// by frame, from transparent to opaque (<see cref="Type.FADE_IN"/>) or back (<see cref="Type.FADE_OUT"/>),
/// reporting the end of each fade on <see cref="TransitionEvent"/>. Lifecycle: when created it finds the
/// overlay and makes it transparent; <see cref="Fade"/> starts a fade (after an optional 0.5 s pre-delay);
/// each frame then takes one step; 0.1 s after the last step the completion event is raised. It belongs
/// to its scene and ends with it. A transparent overlay takes no taps; a visible one blocks them.
/// </summary>
public sealed class Transition : Component
{
    /// <summary>The kind of a fade.</summary>
    public enum Type
    {
        /// <summary>The picture goes to black.</summary>
        FADE_IN = 0,
        /// <summary>The picture emerges from black.</summary>
        FADE_OUT = 1,
    }

    /// <summary>Kind of the fade last started.</summary>
    public Type type = Type.FADE_IN;

    /// <summary>The full-screen image among the children whose colour is driven; found when created.</summary>
    public UiImage? overlay;

    /// <summary>Colour given to the overlay; its alpha is replaced by <see cref="current"/>.</summary>
    public Color color = Color.Black;

    /// <summary>A fade is stepping.</summary>
    public bool progress;

    /// <summary>Change of opacity per frame.</summary>
    public float step;

    /// <summary>Current opacity, 0 transparent to 1 opaque.</summary>
    public float current;

    /// <summary>Opacity at which the fade ends.</summary>
    public float target = 1f;

    /// <summary>Seconds between a fade with pre-delay and its first step.</summary>
    public readonly float preDelayDuration = 0.5f;

    /// <summary>Seconds between the last step and the completion event.</summary>
    public readonly float postDelayDuration = 0.1f;

    /// <summary>Starts a fade of <paramref name="fadeType"/>, at once or after <see cref="preDelayDuration"/>.</summary>
    public void Fade(Type fadeType, bool preDelay)
    {
        type = fadeType;
        switch (fadeType)
        {
            case Type.FADE_IN:
                step = 0.05f;
                current = 0f;
                target = 1f;
                break;
            case Type.FADE_OUT:
                step = 0.03f;
                current = 1f;
                target = 0f;
                break;
        }
        ApplyColor();
        if (preDelay) Invoke(nameof(AfterPreDelay), preDelayDuration);
        else progress = true;
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        foreach (var child in Transform.Children)
        {
            overlay = child.GameObject.GetComponentInChildren<UiImage>(includeInactive: true);
            if (overlay is not null) break;
        }
        if (overlay is null) Log.Warning($"Transition: '{GameObject.Name}' has no overlay image among its children.");
        color = Color.Black;
        ApplyColor();
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!progress) return;
        if (current < target) current += step;
        else if (current > target) current -= step;
        if (current > target - step && current < target + step) current = target;
        ApplyColor();
        if (current == target)
        {
            progress = false;
            Invoke(nameof(AfterPostDelay), postDelayDuration);
        }
    }

    private void AfterPreDelay() => progress = true;

    private void AfterPostDelay()
    {
        switch (type)
        {
            case Type.FADE_IN:
                TransitionEvent.InvokeEvent(TransitionEvent.Type.FADE_IN_COMPLETE, new TransitionEvent.Response());
                break;
            case Type.FADE_OUT:
                TransitionEvent.InvokeEvent(TransitionEvent.Type.FADE_OUT_COMPLETE, new TransitionEvent.Response());
                break;
        }
    }

    private void ApplyColor()
    {
        color = color.WithAlpha(current);
        if (overlay is null) return;
        overlay.Color = color;
        overlay.RaycastTarget = current > 0f;
    }
}
