using Engine.Rendering;

namespace Vorlane.Parents.Panels;

/// <summary>
/// One thing the panels are drawn with, on a sheet whose origin is its top left corner (y down), in sheet
/// pixels: a filled rectangle, a line of text in its box, or a picture by asset path fitted into its box.
/// </summary>
public readonly record struct Shape(ShapeKind Kind, float X, float Y, float Width, float Height, Color Color, string? Text = null, float FontSize = 0, TextAlignment Alignment = TextAlignment.Center, string? Sprite = null)
{
    /// <summary>A filled rectangle.</summary>
    public static Shape Box(float x, float y, float w, float h, Color color) => new(ShapeKind.Box, x, y, w, h, color);

    /// <summary>A line of text, vertically centred in its box.</summary>
    public static Shape Label(float x, float y, float w, float h, string text, float size, Color color, TextAlignment alignment = TextAlignment.Center) =>
        new(ShapeKind.Text, x, y, w, h, color, text, size, alignment);

    /// <summary>A picture fitted into its box, tinted by <paramref name="color"/>.</summary>
    public static Shape Picture(float x, float y, float w, float h, string sprite, Color color) => new(ShapeKind.Picture, x, y, w, h, color, Sprite: sprite);
}
