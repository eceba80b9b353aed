using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Keeps the system's OpenGL, X11 and Mesa libraries loaded for the life of the process. raylib's window
/// layer opens them when a window opens and closes them when it closes; a later window may then find them
/// at other addresses while pointers into the old ones are still held, and call into unmapped memory.
/// Holding one reference of our own keeps every library where it first loaded. Class-wide, once.
/// </summary>
internal static class NativeLibraries
{
    private static readonly string[] Names =
    [
        "libGL.so.1", "libGLX.so.0", "libGLX_mesa.so.0", "libGLdispatch.so.0", "libEGL.so.1",
        "libX11.so.6", "libX11-xcb.so.1", "libXcursor.so.1", "libXrandr.so.2", "libXinerama.so.1", "libXi.so.6",
        "libXext.so.6", "libXrender.so.1", "libXxf86vm.so.1",
    ];

    private static bool loaded;

    /// <summary>Loads the libraries that exist on this system, once; the rest are left to the window layer.</summary>
    public static void KeepLoaded()
    {
        if (loaded || !OperatingSystem.IsLinux()) return;
        loaded = true;
        foreach (var name in Names) NativeLibrary.TryLoad(name, out _);
        var drivers = Path.Combine("/usr/lib", RuntimeInformation.OSArchitecture == Architecture.Arm64 ? "aarch64-linux-gnu" : "x86_64-linux-gnu", "dri");
        foreach (var driver in new[] { "swrast_dri.so", "kms_swrast_dri.so" })
        {
            var path = Path.Combine(drivers, driver);
            if (File.Exists(path)) NativeLibrary.TryLoad(path, out _);
        }
    }
}
