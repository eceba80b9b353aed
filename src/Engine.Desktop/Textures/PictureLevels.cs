using System.Buffers;
using System.Buffers.Binary;
using System.Drawing;
using System.IO.Hashing;
using K4os.Compression.LZ4;

namespace Engine.Desktop.Textures;

/// <summary>
/// A picture's pixels stored ready to upload, beside its PNG (<c>Cabin.png</c>, <c>Cabin.levels</c>): the
/// picture premultiplied and halved once, twice and so on down to a pixel (from its full size on where that
/// is the size a 1080p window draws it), each size compressed on its own with LZ4, so a size is read without
/// decoding the PNG (about fifteen times faster for the cabin) and without ever holding the larger sizes.
/// The file names the PNG it was made from by its XxHash128 (a managed hash: no cryptography library is
/// loaded for it), so a picture changed since is decoded from its PNG instead. Each size carries the part of it that is not opaque. Written by the asset generator; read
/// by <see cref="DecodedPicture.Decode(string, int)"/>.
/// </summary>
/// <remarks>
/// Layout (little-endian, as <see cref="BinaryWriter"/> writes): "PLV2", the PNG's XxHash128 (16 bytes), the picture's width and height, the number of
/// sizes; then for each size its level (halvings), width, height, the clear part's left, top, right and bottom
/// (fractions), the length of its LZ4 block and the block's XxHash3; then the blocks in the same order.
/// </remarks>
public static class PictureLevels
{
    /// <summary>The extension of the file beside the PNG.</summary>
    public const string Extension = ".levels";

    private static ReadOnlySpan<byte> Magic => "PLV2"u8;

    private const int HeaderBytes = 4 + 16 + 4 * 3;
    private const int EntryBytes = 4 * 8 + 8;

    /// <summary>The file that holds the sizes of the picture <paramref name="png"/>.</summary>
    public static string PathFor(string png) => Path.ChangeExtension(png, Extension);

    /// <summary>
    /// The stored sizes of a picture: the PNG's bytes <paramref name="png"/> and its RGBA pixels (not premultiplied),
    /// from <paramref name="firstLevel"/> halvings (0 or 1) on, for as long as a side is longer than one pixel.
    /// </summary>
    public static byte[] Write(ReadOnlySpan<byte> png, ReadOnlySpan<byte> rgba, int width, int height, int firstLevel)
    {
        if (width <= 0 || height <= 0 || rgba.Length != checked(width * height * 4))
            throw new ArgumentException($"{rgba.Length} bytes are no {width}x{height} RGBA picture.", nameof(rgba));
        if (firstLevel is < 0 or > 1) throw new ArgumentOutOfRangeException(nameof(firstLevel), "The stored sizes begin at the full size or its half.");
        var pixels = new byte[rgba.Length];
        PixelOps.Premultiply(rgba, pixels);
        var entries = new List<(int Level, int Width, int Height, RectangleF Clear, byte[] Block)>();
        int w = width, h = height;
        for (var level = firstLevel; level <= PictureSizes.MaxLevel && (level == 0 || w > 1 || h > 1); level++)
        {
            if (level > 0) PixelOps.Halve(pixels, ref w, ref h);
            var size = w * h * 4;
            var block = new byte[LZ4Codec.MaximumOutputSize(size)];
            var length = LZ4Codec.Encode(pixels.AsSpan(0, size), block, LZ4Level.L12_MAX);
            entries.Add((level, w, h, PixelOps.ClearPart(pixels.AsSpan(0, size), w, h), block[..length]));
        }
        using var output = new MemoryStream();
        using (var writer = new BinaryWriter(output, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            writer.Write(Magic);
            writer.Write(XxHash128.Hash(png));
            writer.Write(width);
            writer.Write(height);
            writer.Write(entries.Count);
            foreach (var e in entries)
            {
                writer.Write(e.Level);
                writer.Write(e.Width);
                writer.Write(e.Height);
                writer.Write(e.Clear.Left);
                writer.Write(e.Clear.Top);
                writer.Write(e.Clear.Right);
                writer.Write(e.Clear.Bottom);
                writer.Write(e.Block.Length);
                writer.Write(XxHash3.HashToUInt64(e.Block));
            }
            foreach (var e in entries) writer.Write(e.Block);
        }
        return output.ToArray();
    }

    /// <summary>
    /// Reads the largest stored size of <paramref name="png"/> that is halved at most <paramref name="level"/>
    /// times into <paramref name="allocate"/>'s memory of the size's bytes; false (and nothing allocated) when
    /// there is no such size, the file is not whole or damaged, or it was made from another PNG.
    /// </summary>
    internal static unsafe bool TryRead(string png, int level, Func<int, nint> allocate, out Stored stored)
    {
        stored = default;
        if (level < 0) return false;
        var file = PathFor(png);
        byte[]? block = null;
        try
        {
            if (!File.Exists(file)) return false;
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            Span<byte> header = stackalloc byte[HeaderBytes];
            stream.ReadExactly(header);
            if (!header[..4].SequenceEqual(Magic)) return false;
            int width = Int(header, 20), height = Int(header, 24), count = Int(header, 28);
            if (count is < 1 or > PictureSizes.MaxLevel + 1 || width <= 0 || height <= 0) return false;
            if (!SameHash(png, header.Slice(4, 16))) return false;
            Span<byte> table = stackalloc byte[count * EntryBytes];
            stream.ReadExactly(table);
            var chosen = Choose(table, count, level, out var chosenOffset, out var end);
            if (chosen < 0 || end != stream.Length) return false;
            var e = table.Slice(chosen * EntryBytes, EntryBytes);
            int levelWidth = Int(e, 4), levelHeight = Int(e, 8), length = Int(e, 28);
            if (levelWidth != PictureSizes.Halved(width, Int(e, 0)) || levelHeight != PictureSizes.Halved(height, Int(e, 0)) || length <= 0) return false;
            block = ArrayPool<byte>.Shared.Rent(length);
            stream.Position = chosenOffset;
            stream.ReadExactly(block, 0, length);
            if (XxHash3.HashToUInt64(block.AsSpan(0, length)) != BinaryPrimitives.ReadUInt64LittleEndian(e[32..])) return false;
            var size = checked(levelWidth * levelHeight * 4);
            var target = allocate(size);
            int decoded;
            fixed (byte* source = block)
                decoded = LZ4Codec.Decode(source, length, (byte*)target, size);
            stored = new Stored(target, Int(e, 0), levelWidth, levelHeight, Clear(e), decoded == size);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or OverflowException or ArgumentException or InvalidOperationException)
        {
            return false;
        }
        finally
        {
            if (block is not null) ArrayPool<byte>.Shared.Return(block);
        }
    }

    // The entry of the largest size halved at most <paramref name="level"/> times (-1 when there is none) and where its
    // bytes begin; <paramref name="end"/> is where the last size's bytes end.
    private static int Choose(ReadOnlySpan<byte> table, int count, int level, out long at, out long end)
    {
        end = HeaderBytes + table.Length;
        at = 0;
        var chosen = -1;
        for (var i = 0; i < count; i++)
        {
            var entry = table.Slice(i * EntryBytes, EntryBytes);
            var entryLevel = Int(entry, 0);
            if (entryLevel <= level && (chosen < 0 || entryLevel > Int(table, chosen * EntryBytes)))
            {
                chosen = i;
                at = end;
            }
            end += Int(entry, 28);
        }
        return chosen;
    }

    // The clear rectangle an entry stores.
    private static RectangleF Clear(ReadOnlySpan<byte> entry) => RectangleF.FromLTRB(BinaryPrimitives.ReadSingleLittleEndian(entry[12..]),
        BinaryPrimitives.ReadSingleLittleEndian(entry[16..]), BinaryPrimitives.ReadSingleLittleEndian(entry[20..]), BinaryPrimitives.ReadSingleLittleEndian(entry[24..]));

    private static int Int(ReadOnlySpan<byte> bytes, int at) => BinaryPrimitives.ReadInt32LittleEndian(bytes[at..]);

    private static bool SameHash(string png, ReadOnlySpan<byte> expected)
    {
        var hash = new XxHash128();
        using var stream = new FileStream(png, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        hash.Append(stream);
        Span<byte> bytes = stackalloc byte[16];
        hash.GetCurrentHash(bytes);
        return bytes.SequenceEqual(expected);
    }

    /// <summary>
    /// One stored size read into memory the caller allocated: its address, level, size and clear part, and
    /// whether its block filled it (when not, the caller frees the memory and decodes the PNG).
    /// </summary>
    internal readonly record struct Stored(nint Address, int Level, int Width, int Height, RectangleF Clear, bool Whole);
}
