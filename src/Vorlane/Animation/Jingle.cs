using Engine.Animation;
using Engine.Audio;
using Engine.Core;
using Engine.Platform.Device;

namespace Vorlane.Animation;

/// <summary>
/// Plays the intro jingle of the start-up scene (the animation state "Jingle" of a child's animation
/// player, with the sound of a child's audio source), lets the child skip it with a tap or a click, and
/// then loads the next scene in build order. Lifecycle: when created it finds the child player and source
/// and sets the time scale to 1; on its first frame it either plans the jingle for 0.1 s later or goes on
/// at once (by <see cref="playback"/>); every frame it watches for a skip; the jingle's closing animation
/// event ends it. It ends with its scene.
/// </summary>
public sealed class Jingle : Component
{
    /// <summary>Name of the animation state that the jingle plays.</summary>
    public const string StateName = "Jingle";

    /// <summary>When the jingle plays.</summary>
    public enum Playback
    {
        /// <summary>Everywhere except inside the engine's editor.</summary>
        DEFAULT = 0,
        /// <summary>Never: the next scene loads on the first frame.</summary>
        DISABLED = 1,
        ALWAYS = 2,
    }

    /// <summary>When the jingle plays (scene data).</summary>
    public Playback playback = Playback.DEFAULT;

    private AnimationPlayer? animator;
    private AudioSource? sound;
    private bool finished;

    /// <summary>Seconds between the first frame and the start of the jingle.</summary>
    public const float StartDelay = 0.1f;

    /// <summary>Called by the closing event of the jingle animation when it sits on this object.</summary>
    public void JingleComplete_AnimCallback() => StopAnimation();

    /// <inheritdoc />
    protected override void Awake()
    {
        animator = InChildren<AnimationPlayer>();
        sound = InChildren<AudioSource>();
        Runtime.Time.TimeScale = 1f;
    }

    /// <inheritdoc />
    protected override void Start()
    {
        var platform = TemplateServices.PlatformOf(Runtime);
        var plays = playback switch
        {
            Playback.DISABLED => false,
            Playback.ALWAYS => true,
            _ => platform != RuntimePlatformKind.Editor,
        };
        if (plays) Invoke(nameof(PlayAfterDelay), StartDelay);
        else LoadNextScene();
    }

    /// <inheritdoc />
    protected override void Update()
    {
        var input = Runtime.Input;
        var platform = TemplateServices.PlatformOf(Runtime);
        var skip = platform is RuntimePlatformKind.Android or RuntimePlatformKind.IPhone
            ? input.Touches.Count > 0 && input.Touches[0].Phase == Engine.Input.TouchPhase.Began
            : input.PointerPressedThisFrame;
        if (skip) StopAnimation();
    }

    private void PlayAfterDelay()
    {
        if (animator is null || !animator.States.ContainsKey(StateName))
        {
            Log.Error($"Jingle: '{GameObject.Name}' has no child animation with the state \"{StateName}\"; going on without the jingle.");
            StopAnimation();
            return;
        }
        animator.Play(StateName);
        sound?.Play();
    }

    private void StopAnimation()
    {
        CancelInvoke();
        sound?.Stop();
        animator?.Stop();
        LoadNextScene();
    }

    private void LoadNextScene()
    {
        if (finished) return;
        finished = true;
        Runtime.Scenes.LoadScene(Runtime.Scenes.ActiveSceneIndex + 1);
    }

    // The first component of a kind on the object's children and their descendants (not on the object itself).
    private T? InChildren<T>() where T : class
    {
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive: true);
            if (found is not null) return found;
        }
        return null;
    }
}
