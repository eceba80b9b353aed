namespace Engine.Rendering;

/// <summary>
/// A decoded picture: RGBA pixels, top row first, with its name and scale. Loaded once by the asset store
/// and shared; the host's renderer keeps its texture in <see cref="RendererData"/>.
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

    /// <summary>The file name without folder and extension.</summary>
    public string Name { get; }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>RGBA bytes, top row first; empty once <see cref="ReleasePixels"/> has dropped them.</summary>
    public byte[] Pixels { get; private set; }

    /// <summary>False once the decoded copy has been dropped.</summary>
    public bool HasPixels => Pixels.Length > 0;

    /// <summary>
    /// Drops the decoded copy of the picture, for a renderer that has put it on the graphics card and
    /// will not need it again. Size, name and scale stay.
    /// </summary>
    public void ReleasePixels() => Pixels = Array.Empty<byte>();

    /// <summary>How many pixels make one world unit (and one reference pixel on screen canvases is 100 / this).</summary>
    public float PixelsPerUnit { get; }

    /// <summary>Size in world units.</summary>
    public System.Numerics.Vector2 WorldSize => new(Width / PixelsPerUnit, Height / PixelsPerUnit);

    /// <summary>The renderer's texture for this sprite, set by the host.</summary>
    public object? RendererData { get; set; }

    /// <inheritdoc />
    public override string ToString() => $"Sprite({Name} {Width}x{Height})";
}
