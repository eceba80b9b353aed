using System.Buffers;
using System.Drawing;
using System.Runtime.InteropServices;
using Engine.Rendering;
using StbImageSharp;

namespace Engine.Desktop.Textures;

/// <summary>
/// A picture's premultiplied RGBA pixels in native memory (top row first), at the size it is uploaded.
/// Lifecycle: made by <see cref="Decode(string, int)"/> or <see cref="CopyOf"/> on any thread, handed to one owner,
/// who uploads it and disposes it (the memory is freed then).
/// </summary>
public sealed unsafe class DecodedPicture : IDisposable
{
    private byte* data;
    private RectangleF? clear;

    private DecodedPicture(byte* data, int width, int height, RectangleF? clear = null)
    {
        this.data = data;
        Width = width;
        Height = height;
        this.clear = clear;
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; private set; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; private set; }

    /// <summary>The pixels; empty once disposed.</summary>
    public Span<byte> Pixels => data is null ? Span<byte>.Empty : new Span<byte>(data, checked(Width * Height * 4));

    /// <summary>The pixels' address, for an upload.</summary>
    public nint Address => (nint)data;

    /// <summary>
    /// The part (fractions of width and height) outside which every pixel is opaque, empty when all are: read
    /// with the stored sizes or found by the decoding thread, else found at the first ask.
    /// </summary>
    public RectangleF Clear => clear ??= PixelOps.ClearPart(Pixels, Width, Height);

    /// <summary>
    /// Reads a picture file (PNG) as premultiplied RGBA halved <paramref name="level"/> times, held in a
    /// buffer of the smaller size; null when it cannot be read. A size stored beside the PNG
    /// (<see cref="PictureLevels"/>) is read instead of decoding it, halved further where it is larger.
    /// </summary>
    public static DecodedPicture? Decode(string file, int level = 0) => Decode(file, level, storedSizes: true);

    /// <summary>As <see cref="Decode(string, int)"/>, then shrunk to <paramref name="shrinkTo"/> when given and it is larger.</summary>
    internal static DecodedPicture? Decode(string file, int level, (int Width, int Height)? shrinkTo)
    {
        var picture = Decode(file, level);
        if (picture is null || shrinkTo is not { } size || size.Width > picture.Width || size.Height > picture.Height) return picture;
        if (size.Width * 2 < picture.Width || size.Height * 2 < picture.Height) return picture;
        picture.Shrink(size.Width, size.Height);
        _ = picture.Clear;
        return picture;
    }

    /// <summary>As <see cref="Decode(string, int)"/>; without <paramref name="storedSizes"/> always from the PNG.</summary>
    internal static DecodedPicture? Decode(string file, int level, bool storedSizes)
    {
        if (storedSizes && PictureLevels.TryRead(file, level, size => Marshal.AllocHGlobal(size), out var stored))
        {
            var read = new DecodedPicture((byte*)stored.Address, stored.Width, stored.Height, stored.Clear);
            if (stored.Whole)
            {
                read.Halve(level - stored.Level);
                _ = read.Clear;
                return read;
            }
            read.Dispose();
        }
        byte[]? bytes = null;
        try
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            var length = checked((int)stream.Length);
            bytes = ArrayPool<byte>.Shared.Rent(length);
            stream.ReadExactly(bytes, 0, length);
            using var memory = new MemoryStream(bytes, 0, length, writable: false);
            int width, height, components;
            // The decoder's own buffer (from the process heap, Marshal.AllocHGlobal) becomes the picture's.
            var pixels = StbImage.stbi__load_and_postprocess_8bit(new StbImage.stbi__context(memory), &width, &height, &components, (int)ColorComponents.RedGreenBlueAlpha);
            if (pixels is null) return null;
            var picture = new DecodedPicture(pixels, width, height);
            if (width <= 0 || height <= 0)
            {
                picture.Dispose();
                return null;
            }
            PixelOps.Premultiply(picture.Pixels, picture.Pixels);
            picture.Halve(level);
            _ = picture.Clear;
            return picture;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or OverflowException or InvalidOperationException or IndexOutOfRangeException)
        {
            // The decoder throws InvalidOperationException ("unknown image type", a broken stream) or runs off a truncated file.
            return null;
        }
        finally
        {
            if (bytes is not null) ArrayPool<byte>.Shared.Return(bytes);
        }
    }

    /// <summary>A premultiplied copy of a sprite's pixels in memory.</summary>
    public static DecodedPicture CopyOf(Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        var source = sprite.Pixels;
        if (source.Length != sprite.Width * sprite.Height * 4)
            throw new InvalidOperationException($"{sprite} holds no pixels to copy.");
        var picture = new DecodedPicture((byte*)Marshal.AllocHGlobal(source.Length), sprite.Width, sprite.Height);
        PixelOps.Premultiply(source, picture.Pixels);
        return picture;
    }

    /// <summary>Halves the picture <paramref name="times"/> times and gives back the memory it no longer needs.</summary>
    public void Halve(int times)
    {
        ObjectDisposedException.ThrowIf(data is null, this);
        if (times <= 0) return;
        int w = Width, h = Height;
        var all = new Span<byte>(data, checked(w * h * 4));
        for (var i = 0; i < times && (w > 1 || h > 1); i++) PixelOps.Halve(all, ref w, ref h);
        data = (byte*)Marshal.ReAllocHGlobal((nint)data, w * h * 4);
        Width = w;
        Height = h;
        clear = null;
    }

    /// <summary>
    /// Shrinks the picture to <paramref name="width"/> x <paramref name="height"/> (no side larger than now nor
    /// less than half of it), averaging the area each new pixel covers, and frees the larger pixels.
    /// </summary>
    public void Shrink(int width, int height)
    {
        ObjectDisposedException.ThrowIf(data is null, this);
        if (width == Width && height == Height) return;
        var smaller = (byte*)Marshal.AllocHGlobal(checked(width * height * 4));
        try
        {
            PixelOps.Shrink(Pixels, Width, Height, new Span<byte>(smaller, width * height * 4), width, height);
        }
        catch
        {
            Marshal.FreeHGlobal((nint)smaller);
            throw;
        }
        Marshal.FreeHGlobal((nint)data);
        data = smaller;
        Width = width;
        Height = height;
        clear = null;
    }

    /// <summary>Frees the pixels.</summary>
    public void Dispose()
    {
        if (data is null) return;
        Marshal.FreeHGlobal((nint)data);
        data = null;
    }
}
