using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// A dark outline around its object's picture (sprite or interface image): a copy of the same picture
/// tinted <see cref="Color"/>, <see cref="Width"/> larger on every side, drawn right behind it in the
/// same layer. With <see cref="HighContrastOnly"/> it shows only while the high-contrast setting is on.
/// In high contrast every element with a <see cref="UiButton"/> is outlined so without one.
/// Lifecycle: read by the draw list while enabled.
/// </summary>
public sealed class Outline : Component
{
    /// <summary>The outline's tint (multiplied with the picture, so a sprite becomes a dark silhouette).</summary>
    public Color Color { get; set; } = Color.FromBytes(20, 16, 48);

    /// <summary>The outline's width on each side, in pixels of a 1080-line screen.</summary>
    public float Width { get; set; } = 7f;

    /// <summary>Whether it shows only in high contrast.</summary>
    public bool HighContrastOnly { get; set; } = true;
}
