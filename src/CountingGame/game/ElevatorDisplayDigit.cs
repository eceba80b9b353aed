using Engine.Core;
using Engine.Rendering;

/// <summary>
/// One digit of the floor display, with its number and its highlight.
/// Lifecycle: shows its number on its first frame; lit and unlit by the display; ends with its scene.
/// </summary>
public sealed class ElevatorDisplayDigit : Component
{
    /// <summary>Carries the sprite renderer of the digit's number.</summary>
    public GameObject number = null!;

    /// <summary>The highlight; carries an <see cref="ElevatorDisplayHilight"/>; hidden until <see cref="Highlight"/> shows it.</summary>
    public GameObject hilight = null!;

    /// <summary>Number pictures, indexed by <see cref="id"/>.</summary>
    public List<Sprite> sprites = new();

    /// <summary>The floor this digit stands for.</summary>
    public int id;

    /// <inheritdoc />
    protected override void Start()
    {
        var renderer = number.GetComponent<SpriteRenderer>();
        if (renderer is not null && id >= 0 && id < sprites.Count) renderer.Sprite = sprites[id];
    }

    /// <summary>Shows the highlight.</summary>
    public void Highlight() => hilight.SetActive(true);

    /// <summary>Lets a showing highlight fade away; a hidden one is left alone, so that the next <see cref="Highlight"/> shows it steady.</summary>
    public void Unhilight()
    {
        if (hilight.ActiveSelf) hilight.GetComponent<ElevatorDisplayHilight>()?.Unhilight();
    }
}
