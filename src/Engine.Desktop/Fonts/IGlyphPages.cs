namespace Engine.Desktop.Fonts;

/// <summary>Where a glyph atlas keeps its pages: textures on the graphics card, or memory in a test.</summary>
public interface IGlyphPages
{
    /// <summary>Makes an empty (transparent) page; returns its number, or -1 when none can be made.</summary>
    int Create(int width, int height);

    /// <summary>Writes premultiplied RGBA pixels into a rectangle of a page.</summary>
    void Write(int page, int x, int y, int width, int height, ReadOnlySpan<byte> rgba);
}
