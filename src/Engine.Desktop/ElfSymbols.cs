using System.Buffers.Binary;
using System.Text;

namespace Engine.Desktop;

/// <summary>
/// Reads the addresses of named symbols from the full symbol table (<c>.symtab</c>) of a 64-bit
/// little-endian ELF shared object, so that functions the library keeps to itself can still be called.
/// </summary>
public static class ElfSymbols
{
    private const int SymbolTableType = 2; // SHT_SYMTAB

    /// <summary>
    /// Finds each of <paramref name="names"/> in the file's symbol table; returns the addresses relative to the
    /// library's load base, or null when the file is not a 64-bit little-endian ELF file, has no symbol table,
    /// or lacks one of the names.
    /// </summary>
    public static IReadOnlyDictionary<string, ulong>? Find(string path, IReadOnlyCollection<string> names)
    {
        ArgumentNullException.ThrowIfNull(names);
        byte[] file;
        try
        {
            file = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
        return Find(file, names);
    }

    /// <summary>As <see cref="Find(string, IReadOnlyCollection{string})"/>, over the file's bytes.</summary>
    public static IReadOnlyDictionary<string, ulong>? Find(ReadOnlySpan<byte> file, IReadOnlyCollection<string> names)
    {
        ArgumentNullException.ThrowIfNull(names);
        if (file.Length < 64 || file[0] != 0x7F || file[1] != (byte)'E' || file[2] != (byte)'L' || file[3] != (byte)'F') return null;
        if (file[4] != 2 || file[5] != 1) return null; // ELFCLASS64, little-endian
        var sectionsAt = BinaryPrimitives.ReadUInt64LittleEndian(file[0x28..]);
        var sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(file[0x3A..]);
        var sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(file[0x3C..]);
        if (sectionSize < 64 || sectionsAt == 0 || sectionsAt + (ulong)sectionSize * sectionCount > (ulong)file.Length) return null;

        var wanted = names.Distinct(StringComparer.Ordinal).Select(n => (Name: n, Bytes: Encoding.ASCII.GetBytes(n))).ToArray();
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        for (var s = 0; s < sectionCount; s++)
        {
            var header = file.Slice((int)sectionsAt + s * sectionSize, 64);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SymbolTableType) continue;
            var offset = BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]);
            var size = BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]);
            var link = BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
            var entrySize = BinaryPrimitives.ReadUInt64LittleEndian(header[0x38..]);
            if (link >= sectionCount || entrySize < 24 || offset + size > (ulong)file.Length) return null;
            var strings = file.Slice((int)sectionsAt + (int)link * sectionSize, 64);
            var stringsAt = BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]);
            var stringsSize = BinaryPrimitives.ReadUInt64LittleEndian(strings[0x20..]);
            if (stringsAt + stringsSize > (ulong)file.Length) return null;
            var names8 = file.Slice((int)stringsAt, (int)stringsSize);
            for (var at = offset; at + entrySize <= offset + size; at += entrySize)
            {
                var symbol = file.Slice((int)at, 24);
                var nameAt = BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                var value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                if (value == 0 || nameAt >= names8.Length) continue;
                var rest = names8[(int)nameAt..];
                var end = rest.IndexOf((byte)0);
                if (end <= 0) continue;
                var name = rest[..end];
                foreach (var (text, bytes) in wanted)
                    if (name.SequenceEqual(bytes)) found.TryAdd(text, value);
            }
        }
        return found.Count == wanted.Length ? found : null;
    }
}
