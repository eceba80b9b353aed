using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Tells, before a window is opened, whether there is a display to open it on. Without one the window
/// library fails to start and raylib goes on into OpenGL calls that were never loaded, which ends the process.
/// </summary>
public static unsafe class DisplayCheck
{
    /// <summary>Null when a window can be opened; else what is missing, in one sentence.</summary>
    public static string? Problem() => OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()
        ? X11Problem(Environment.GetEnvironmentVariable("DISPLAY"))
        : null;

    /// <summary>The check on systems whose windows are drawn by an X server (XWayland included).</summary>
    internal static string? X11Problem(string? display)
    {
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "There is no display: DISPLAY is not set."
                : "There is no X display: DISPLAY is not set (the window needs X11, or XWayland under Wayland).";
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
            return "The X11 library libX11.so.6 is not installed.";
        try
        {
            var open = (delegate* unmanaged<IntPtr, IntPtr>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var close = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            var name = Marshal.StringToCoTaskMemUTF8(display);
            try
            {
                var connection = open(name);
                if (connection == IntPtr.Zero) return $"The display {display} cannot be reached.";
                close(connection);
                return null;
            }
            finally
            {
                Marshal.FreeCoTaskMem(name);
            }
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }
}
