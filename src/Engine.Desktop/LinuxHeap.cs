using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Tunes the C library's heap on Linux for a program that decodes and frees large pictures: every
/// block of 256 KiB or more gets pages of its own, handed back to the system when it is freed, so the
/// memory of a scene's pictures (and of the software renderer's textures) does not stay with the
/// process after the scene has gone. Without it the heap raises that limit after the first large block
/// is freed and keeps the freed memory in its arenas. Class-wide: the heap is the process's.
/// </summary>
internal static partial class LinuxHeap
{
    private const int MmapThreshold = -3; // M_MMAP_THRESHOLD
    private const int TrimThreshold = -1; // M_TRIM_THRESHOLD

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int parameter, int value);

    /// <summary>Sets the heap's limits; does nothing where the C library is not glibc.</summary>
    public static void ReturnLargeBlocks()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            MallOpt(MmapThreshold, 256 * 1024);
            MallOpt(TrimThreshold, 1024 * 1024);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library (musl): it returns large blocks on its own.
        }
    }
}
