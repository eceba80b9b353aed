using System.Buffers.Binary;
using System.Reflection.PortableExecutable;

namespace Packaging.Tests;

/// <summary>Reads what a test needs from executables and libraries: their system, processor and resources.</summary>
public static class Binaries
{
    /// <summary>The processor of a Windows PE file (x64: AMD64) and whether it is a window (not console) program.</summary>
    public static (Machine Machine, Subsystem Subsystem, bool IsDll) ReadPe(byte[] file)
    {
        using var pe = new PEReader(new MemoryStream(file));
        var h = pe.PEHeaders;
        return (h.CoffHeader.Machine, h.PEHeader!.Subsystem, h.IsDll);
    }

    /// <summary>The type ids in the top level of a PE file's resource directory (3 icon, 14 icon group, 16 version).</summary>
    public static IReadOnlyList<int> PeResourceTypes(byte[] file)
    {
        using var pe = new PEReader(new MemoryStream(file));
        var dir = pe.PEHeaders.PEHeader!.ResourceTableDirectory;
        if (dir.Size == 0) return [];
        if (!pe.PEHeaders.TryGetDirectoryOffset(dir, out var offset)) return [];
        var span = file.AsSpan(offset);
        int named = BinaryPrimitives.ReadUInt16LittleEndian(span[12..]);
        int ids = BinaryPrimitives.ReadUInt16LittleEndian(span[14..]);
        var types = new List<int>();
        for (var i = 0; i < named + ids; i++)
        {
            var name = BinaryPrimitives.ReadUInt32LittleEndian(span[(16 + i * 8)..]);
            if ((name & 0x8000_0000) == 0) types.Add((int)name);
        }
        return types;
    }

    /// <summary>Mach-O CPU types: x86-64 and arm64.</summary>
    public const uint MachOx64 = 0x0100_0007, MachOArm64 = 0x0100_000C;

    /// <summary>The CPU type of a 64-bit Mach-O file and whether it carries a code signature (needed to start on Apple silicon); null when not Mach-O.</summary>
    public static (uint Cpu, bool Signed)? ReadMachO(byte[] file)
    {
        if (file.Length < 32 || BinaryPrimitives.ReadUInt32LittleEndian(file) != 0xFEED_FACF) return null;
        var cpu = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(4));
        var commands = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(16));
        var offset = 32;
        var signed = false;
        for (var i = 0; i < commands && offset + 8 <= file.Length; i++)
        {
            var cmd = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(offset));
            var size = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(offset + 4));
            if (cmd == 0x1D) signed = true; // LC_CODE_SIGNATURE
            offset += (int)size;
        }
        return (cpu, signed);
    }

    /// <summary>Whether a file is a 64-bit x86-64 ELF (Linux) file.</summary>
    public static bool IsElfX64(byte[] file) =>
        file.Length > 20 && file[0] == 0x7F && file[1] == (byte)'E' && file[2] == (byte)'L' && file[3] == (byte)'F'
        && file[4] == 2 && BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(18)) == 62;
}
