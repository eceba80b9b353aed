using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>One thing to draw, already in screen pixels (origin top left): centre, size, clockwise rotation.</summary>
public readonly record struct DrawItem
{
    /// <summary>What is drawn.</summary>
    public DrawKind Kind { get; init; }

    /// <summary>The sprite of a sprite item.</summary>
    public Sprite? Sprite { get; init; }

    /// <summary>The tint or fill colour.</summary>
    public Color Color { get; init; }

    /// <summary>Centre on the screen.</summary>
    public Vector2 Center { get; init; }

    /// <summary>Width and height on the screen (positive).</summary>
    public Vector2 Size { get; init; }

    /// <summary>Rotation in degrees, clockwise on the screen.</summary>
    public float Rotation { get; init; }

    /// <summary>Mirrored left to right.</summary>
    public bool FlipX { get; init; }

    /// <summary>Mirrored top to bottom.</summary>
    public bool FlipY { get; init; }

    /// <summary>The text of a text item.</summary>
    public string? Text { get; init; }

    /// <summary>The font size of a text item, in screen pixels.</summary>
    public float FontSize { get; init; }

    /// <summary>The alignment of a text item in its rectangle.</summary>
    public TextAlignment Alignment { get; init; }

    /// <summary>
    /// The text of a text input: it stands in from its box's edges and, when longer than the box, shows
    /// its end (where the typing goes), cut at the box.
    /// </summary>
    public bool InputText { get; init; }

    /// <summary>The object that made the item.</summary>
    public GameObject? Source { get; init; }

    /// <summary>The element that the pointer can hit through this item, if any.</summary>
    public UiElement? HitElement { get; init; }
}
