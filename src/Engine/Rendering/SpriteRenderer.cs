using Engine.Core;

namespace Engine.Rendering;

/// <summary>Draws a sprite in the world at its object's position, rotation and scale, ordered by <see cref="SortingOrder"/>.</summary>
public sealed class SpriteRenderer : Component
{
    /// <summary>The sprite shown, or none.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>A tint multiplied with the sprite.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Drawn mirrored left to right.</summary>
    public bool FlipX { get; set; }

    /// <summary>Higher orders are drawn on top.</summary>
    public int SortingOrder { get; set; }
}
