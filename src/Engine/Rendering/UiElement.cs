using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// An interface element on a canvas: a rectangle centred on its object, of <see cref="Size"/> in the
/// canvas's units, scaled by its object. On overlay canvases <see cref="Anchor"/> places the centre
/// relative to the screen (0,0 bottom left, 1,1 top right) before the object's offset.
/// </summary>
public abstract class UiElement : Component
{
    /// <summary>Width and height in canvas units.</summary>
    public Vector2 Size { get; set; } = new(100, 100);

    /// <summary>The colour (a tint for images).</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer can hit this element.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Where on an overlay canvas the element's offset counts from.</summary>
    public Vector2 Anchor { get; set; } = new(0.5f, 0.5f);
}
