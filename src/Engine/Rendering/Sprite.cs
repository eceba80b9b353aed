namespace Engine.Rendering;

/// <summary>
/// A picture with its name, size and scale: either RGBA pixels in memory (top row first) or a PNG file
/// that the host's renderer decodes when it first draws it (then nothing of it is held in managed
/// memory). Loaded once by the asset store and shared; the host's renderer keeps its texture in
/// <see cref="RendererData"/>.
/// </summary>
public sealed class Sprite
{
    /// <summary>Creates a sprite from RGBA pixels.</summary>
    public Sprite(string name, int width, int height, byte[] rgba, float pixelsPerUnit = 100f)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A sprite needs a positive size.");
        if (rgba.Length != width * height * 4) throw new ArgumentException("The pixel data does not match the size.", nameof(rgba));
        if (pixelsPerUnit <= 0) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit));
        Name = name;
        Width = width;
        Height = height;
        Pixels = rgba;
        PixelsPerUnit = pixelsPerUnit;
    }

    private Sprite(string name, int width, int height, string file, float pixelsPerUnit)
    {
        Name = name;
        Width = width;
        Height = height;
        pixels = Array.Empty<byte>();
        File = file;
        PixelsPerUnit = pixelsPerUnit;
    }

    /// <summary>A sprite whose picture stays in a PNG file of the given size until it is drawn.</summary>
    public static Sprite FromFile(string name, int width, int height, string file, float pixelsPerUnit = 100f)
    {
        ArgumentException.ThrowIfNullOrEmpty(file);
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A sprite needs a positive size.");
        if (pixelsPerUnit <= 0) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit));
        return new Sprite(name, width, height, Path.GetFullPath(file), pixelsPerUnit);
    }

    /// <summary>The PNG file the picture is read from, or null for pixels made in memory.</summary>
    public string? File { get; }

    /// <summary>The file name without folder and extension.</summary>
    public string Name { get; }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    private byte[] pixels = Array.Empty<byte>();

    /// <summary>
    /// RGBA bytes, top row first; empty once <see cref="ReleasePixels"/> has dropped them. For a sprite
    /// read from a file the first use decodes the file and keeps the copy (for tools and tests: the
    /// renderer decodes on its own and never asks).
    /// </summary>
    public byte[] Pixels
    {
        get
        {
            if (pixels.Length == 0 && File is not null) pixels = DecodeFile(File, Width, Height);
            return pixels;
        }
        private set => pixels = value;
    }

    /// <summary>Whether the pixels are in memory (false for a file not decoded yet, and once they have been dropped).</summary>
    public bool HasPixels => pixels.Length > 0;

    /// <summary>
    /// Drops the decoded copy of the picture, for a renderer that has put it on the graphics card and
    /// will not need it again. Size, name and scale stay (and a file can be decoded again).
    /// </summary>
    public void ReleasePixels() => Pixels = Array.Empty<byte>();

    private static byte[] DecodeFile(string file, int width, int height)
    {
        using var stream = System.IO.File.OpenRead(file);
        var image = StbImageSharp.ImageResult.FromStream(stream, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        if (image.Width != width || image.Height != height)
            throw new InvalidDataException($"The picture {file} is {image.Width}x{image.Height}, not {width}x{height} as when it was loaded.");
        return image.Data;
    }

    /// <summary>How many pixels make one world unit (and one reference pixel on screen canvases is 100 / this).</summary>
    public float PixelsPerUnit { get; }

    /// <summary>Size in world units.</summary>
    public System.Numerics.Vector2 WorldSize => new(Width / PixelsPerUnit, Height / PixelsPerUnit);

    /// <summary>The renderer's texture for this sprite, set by the host.</summary>
    public object? RendererData { get; set; }

    /// <inheritdoc />
    public override string ToString() => $"Sprite({Name} {Width}x{Height})";
}
