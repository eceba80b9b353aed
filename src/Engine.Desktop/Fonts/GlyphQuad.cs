namespace Engine.Desktop.Fonts;

/// <summary>One glyph of a laid-out text: its rectangle on the screen and its rectangle on an atlas page (pixels).</summary>
public readonly record struct GlyphQuad(int Page, float X, float Y, float Width, float Height, int U, int V, int UWidth, int VHeight);
