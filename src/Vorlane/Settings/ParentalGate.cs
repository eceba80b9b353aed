using Engine.Core;
using Engine.Rendering;

namespace Vorlane.Settings;

/// <summary>
/// The grown-ups' step before the game sends anyone out to the portal's web page: a button that must be
/// held for <see cref="holdSecondsEditor"/> seconds while a ring of segments fills; a tap, or letting
/// go early, empties the ring again. Its written instruction is for an adult; a young child does not
/// hold on that long by chance. Lifecycle: a hidden panel of the settings menu, shown by
/// <see cref="Open"/>, hidden by <see cref="Close"/> or when the hold is complete, which then runs
/// <see cref="passedEditor"/>.
/// </summary>
public sealed class ParentalGate : Component
{
    /// <summary>How long the button must be held, in seconds (scene data).</summary>
    public float holdSecondsEditor = 3f;

    /// <summary>The button to hold (scene data).</summary>
    public HoldButton? holdButtonEditor;

    /// <summary>The ring's segments in filling order (scene data).</summary>
    public List<UiImage> ringEditor = new();

    /// <summary>Colour of a segment not yet filled (scene data).</summary>
    public Color ringEmptyEditor = new(0.85f, 0.85f, 0.85f, 1f);

    /// <summary>Colour of a filled segment (scene data).</summary>
    public Color ringFullEditor = new(0.16f, 0.45f, 0.4f, 1f);

    /// <summary>What runs once the hold is complete, in order (scene data).</summary>
    public List<Action> passedEditor = new();

    /// <summary>Whether the gate is shown.</summary>
    public bool IsOpen => GameObject.ActiveSelf;

    /// <summary>How far the ring is filled, 0 to 1.</summary>
    public float Progress { get; private set; }

    /// <summary>Shows the gate with an empty ring.</summary>
    public void Open()
    {
        Progress = 0;
        Paint();
        GameObject.SetActive(true);
    }

    /// <summary>Hides the gate.</summary>
    public void Close()
    {
        Progress = 0;
        GameObject.SetActive(false);
    }

    /// <inheritdoc />
    protected override void Update()
    {
        var held = holdButtonEditor?.HeldFor ?? 0;
        Progress = holdSecondsEditor <= 0 ? (held > 0 ? 1 : 0) : (float)Math.Clamp(held / holdSecondsEditor, 0, 1);
        Paint();
        if (Progress < 1) return;
        Close();
        foreach (var passed in passedEditor.ToArray()) passed();
    }

    private void Paint()
    {
        var lit = (int)MathF.Floor(Progress * ringEditor.Count);
        for (var i = 0; i < ringEditor.Count; i++) ringEditor[i].Color = i < lit ? ringFullEditor : ringEmptyEditor;
    }
}
