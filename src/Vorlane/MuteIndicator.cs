using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Vorlane;

/// <summary>
/// Shows a small muted-speaker symbol while all sound is muted (<see cref="MuteSetting"/>), so that a silent game
/// reads as muted, not broken. The symbol takes no pointer input and never covers a button or anything the child
/// can choose: it stands in the top right corner, or where a button stands there, lower down the right edge
/// (then along the top edge) at the first free place. Lifecycle: from its first frame on it shows or hides
/// <see cref="symbolEditor"/> every frame by the mute state and, while shown, places it; it ends with its object
/// (a child of the run's persistent shortcuts object, which shows it in every scene).
/// </summary>
public sealed class MuteIndicator : Component
{
    private const int SpotsPerEdge = 6;
    private const float Step = 110;

    /// <summary>The symbol's object; hidden while the sound plays.</summary>
    public GameObject? symbolEditor;

    private Vector3? corner;

    /// <inheritdoc />
    protected override void Start() => Show();

    /// <inheritdoc />
    protected override void Update() => Show();

    private void Show()
    {
        if (symbolEditor is null) return;
        var muted = MuteSetting.IsMuted(Runtime);
        if (symbolEditor.ActiveSelf != muted) symbolEditor.SetActive(muted);
        if (muted) Place(symbolEditor);
    }

    private void Place(GameObject symbol)
    {
        if (symbol.GetComponent<UiElement>() is not { } image || symbol.GetComponentInParent<Canvas>() is not { } canvas) return;
        corner ??= symbol.Transform.LocalPosition;
        var first = corner.Value;
        for (var i = 0; i < 2 * SpotsPerEdge; i++)
        {
            // Down the right edge, then leftwards along the top.
            var spot = i < SpotsPerEdge ? first with { Y = first.Y - i * Step } : first with { X = first.X - (i - SpotsPerEdge + 1) * Step };
            symbol.Transform.LocalPosition = spot;
            var (center, size, _, _) = Runtime.Rendering.ScreenRect(image, canvas, Runtime.MainCamera);
            if (!CoversAnything(center, size)) return;
        }
        symbol.Transform.LocalPosition = first; // nowhere free: the corner
    }

    private bool CoversAnything(Vector2 center, Vector2 size)
    {
        foreach (var button in Runtime.FindAll<UiButton>())
        {
            if (!button.IsActiveAndEnabled || button.GameObject.GetComponent<UiElement>() is not { } element) continue;
            if (element.GameObject.GetComponentInParent<Canvas>() is not { } canvas) continue;
            if (canvas.Mode == CanvasMode.World && Runtime.MainCamera is null) continue;
            var (c, s, _, _) = Runtime.Rendering.ScreenRect(element, canvas, Runtime.MainCamera);
            if (Overlap(center, size, c, s)) return true;
        }
        foreach (var selectable in Runtime.Selection.Registered)
            if (selectable.IsActiveAndEnabled && Runtime.Selection.ScreenRect(selectable) is { } box && Overlap(center, size, box.Center, box.Size)) return true;
        return false;
    }

    private static bool Overlap(Vector2 a, Vector2 aSize, Vector2 b, Vector2 bSize) =>
        MathF.Abs(a.X - b.X) * 2 < aSize.X + bSize.X && MathF.Abs(a.Y - b.Y) * 2 < aSize.Y + bSize.Y;
}
