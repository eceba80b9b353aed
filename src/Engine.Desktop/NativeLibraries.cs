using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Keeps the shared libraries that a window loaded (OpenGL, X11, the Mesa driver and theirs) loaded after
/// the window closes. raylib's window layer unloads them when its window closes; a later window in the same
/// process may then find them at other addresses while pointers into the old ones are still held, and call
/// into unmapped memory. Taking one reference of our own to every library mapped at the close keeps each
/// where it first loaded; nothing new is loaded. Class-wide; called before each window closes.
/// </summary>
internal static partial class NativeLibraries
{
    private const int LoadNow = 0x2;   // RTLD_NOW
    private const int NoLoad = 0x4;    // RTLD_NOLOAD: only a library that is loaded already
    private static readonly HashSet<string> Kept = new(StringComparer.Ordinal);

    /// <summary>Takes a reference to every shared library the process has mapped now (Linux; elsewhere nothing).</summary>
    public static void KeepLoaded()
    {
        if (!OperatingSystem.IsLinux()) return;
        string[] maps;
        try
        {
            maps = File.ReadAllLines("/proc/self/maps");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        foreach (var line in maps)
        {
            var slash = line.IndexOf('/', StringComparison.Ordinal);
            if (slash < 0) continue;
            var path = line[slash..];
            if (!path.Contains(".so", StringComparison.Ordinal) || !Kept.Add(path)) continue;
            Dl.dlopen(path, LoadNow | NoLoad);
        }
    }

    private static partial class Dl
    {
        [LibraryImport("libc.so.6", EntryPoint = "dlopen", StringMarshalling = StringMarshalling.Utf8)]
        internal static partial IntPtr dlopen(string path, int flags);
    }
}
