namespace Engine.Desktop.Fonts;

/// <summary>
/// Places rectangles into a page of fixed size, row by row: each row as high as the first rectangle
/// that opened it, rectangles taller than the row open a new one, and a gap of <see cref="Padding"/>
/// pixels is left around each one (so bilinear filtering never reads a neighbour).
/// </summary>
public sealed class ShelfPacker
{
    private readonly List<(int Y, int Height, int X)> shelves = new();
    private int top;

    /// <summary>Creates an empty page.</summary>
    public ShelfPacker(int width, int height, int padding = 2)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A page needs a positive size.");
        ArgumentOutOfRangeException.ThrowIfNegative(padding);
        Width = width;
        Height = height;
        Padding = padding;
    }

    /// <summary>The page's width.</summary>
    public int Width { get; }

    /// <summary>The page's height.</summary>
    public int Height { get; }

    /// <summary>The gap kept around each rectangle.</summary>
    public int Padding { get; }

    /// <summary>Finds room for a rectangle; false when the page is full for it.</summary>
    public bool TryPlace(int width, int height, out int x, out int y)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        x = y = 0;
        var w = width + Padding;
        var h = height + Padding;
        if (w + Padding > Width || h + Padding > Height) return false;
        // A row of about the rectangle's height first, so little of it is wasted; then a new row; then any row it fits in.
        if (TryShelf(w, h, tight: true, out x, out y)) return true;
        if (top == 0) top = Padding;
        if (top + h <= Height)
        {
            x = Padding;
            y = top;
            shelves.Add((top, h, Padding + w));
            top += h;
            return true;
        }
        return TryShelf(w, h, tight: false, out x, out y);
    }

    private bool TryShelf(int w, int h, bool tight, out int x, out int y)
    {
        x = y = 0;
        for (var i = 0; i < shelves.Count; i++)
        {
            var shelf = shelves[i];
            if (h > shelf.Height || (tight && h * 4 < shelf.Height * 3) || shelf.X + w > Width) continue;
            x = shelf.X;
            y = shelf.Y;
            shelves[i] = (shelf.Y, shelf.Height, shelf.X + w);
            return true;
        }
        return false;
    }
}
