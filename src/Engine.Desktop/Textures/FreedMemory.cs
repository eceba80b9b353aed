using System.Runtime.InteropServices;

namespace Engine.Desktop.Textures;

/// <summary>
/// Gives the memory a scene freed back to the system. Both heaps keep what was freed for later use: measured
/// over ten floors in the window, the garbage collector's committed memory grew from 23 to 53 MiB and the C
/// library's free pools (the pixels of the scene before, the software renderer's texture copies) from 8 to
/// 47 MiB, a floor's worth at a time, while what either had in use stayed flat. After each scene's first
/// frame a worker runs a full, compacting collection that decommits what the managed heap no longer needs
/// (a pause of about 5 ms, while the doors are closed) and, on Linux, glibc's <c>malloc_trim</c>, which
/// hands the free pages of the C heap back.
/// </summary>
internal static partial class FreedMemory
{
    private static int running;

    /// <summary>Collects the managed heap and hands both heaps' free pages back, on a worker thread (one at a time; a call while one runs does nothing).</summary>
    public static void ReturnSoon()
    {
        if (Interlocked.Exchange(ref running, 1) == 1) return;
        ThreadPool.UnsafeQueueUserWorkItem(static _ =>
        {
            try
            {
                GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                Trim();
            }
            finally
            {
                Volatile.Write(ref running, 0);
            }
        }, null);
    }

    /// <summary>Hands the C heap's free pages back now; false where the C library has no such call (not glibc).</summary>
    public static bool Trim()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            malloc_trim(0);
            return true;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libc")]
    private static partial int malloc_trim(nuint pad);
}
