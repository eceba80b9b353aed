using System.Runtime.InteropServices;

namespace Game.Bench;

/// <summary>
/// What the C library's heap holds (glibc's mallinfo2 on Linux; zeros elsewhere): bytes in use, and bytes freed
/// but kept in its pools (of which malloc_trim gives the whole pages back without taking them off the count).
/// </summary>
internal static partial class NativeHeap
{
    public static (long InUse, long Free) Read()
    {
        if (!OperatingSystem.IsLinux()) return (0, 0);
        try
        {
            var info = mallinfo2();
            // In use: small blocks handed out (uordblks) and blocks of pages of their own (hblkhd); kept: free blocks in the pools (fordblks).
            return ((long)(info.uordblks + info.hblkhd), (long)info.fordblks);
        }
        catch (EntryPointNotFoundException)
        {
            return (0, 0);
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo2
    {
        public nuint arena, ordblks, smblks, hblks, hblkhd, usmblks, fsmblks, uordblks, fordblks, keepcost;
    }

    [LibraryImport("libc")]
    private static partial MallInfo2 mallinfo2();
}
