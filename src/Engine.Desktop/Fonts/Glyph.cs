namespace Engine.Desktop.Fonts;

/// <summary>
/// A character rasterised at one atlas size: where it lies on which page, and where its box stands
/// from the pen on the baseline (pixels at the atlas size). A glyph with no pixels (a space) has page -1.
/// </summary>
public readonly record struct Glyph(int Page, int X, int Y, int Width, int Height, int OffsetX, int OffsetY);
