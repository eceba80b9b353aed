using System.Numerics;
using System.Reflection;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Sees every press and release of the left mouse button as the window system reports it, however short,
/// by placing a callback in front of the window library's own (which it then calls as before). A button
/// state read once a frame misses a press and release that fall into one frame: a touchpad's tap, a quick
/// tap on a touch screen, a synthetic click. Where the window library's functions cannot be reached (only
/// raylib's Linux library carries their addresses), <see cref="TryInstall"/> says why and the host reads the
/// button's state instead. Lifecycle: the functions are looked up in the library's file by <see cref="BeginLookup"/>
/// on a worker thread while the window opens; installed once after the window opens, for the rest of the process;
/// events are queued on the main thread while raylib polls, and taken by the input poller before each frame.
/// </summary>
public static unsafe partial class MouseButtonHook
{
    private const int Capacity = 64;
    private const int LeftButton = 0;
    private const int Press = 1;
    private static readonly (bool Down, Vector2 Position)[] Queue = new (bool, Vector2)[Capacity];
    private static int head;
    private static int count;
    private static delegate* unmanaged<IntPtr, int, int, int, void> previous;
    private static Task<Functions>? lookup;

    // The window library's two functions in the loaded raylib library, or the reason they cannot be had.
    private readonly record struct Functions(IntPtr CurrentContext, IntPtr SetCallback, string? Problem);

    /// <summary>Whether the callback is in place.</summary>
    public static bool Installed { get; private set; }

    /// <summary>How many button events wait to be taken.</summary>
    public static int Pending => count;

    /// <summary>
    /// Puts the callback in front of the open window's own; returns null when it is in place, else the reason
    /// it cannot be (the host then reads the button's state once a frame).
    /// </summary>
    public static string? TryInstall()
    {
        if (Installed) return null;
        var found = (lookup ?? Task.Run(Find)).GetAwaiter().GetResult();
        if (found.Problem is not null) return found.Problem;
        var currentContext = (delegate* unmanaged<IntPtr>)found.CurrentContext;
        var setCallback = (delegate* unmanaged<IntPtr, delegate* unmanaged<IntPtr, int, int, int, void>, delegate* unmanaged<IntPtr, int, int, int, void>>)found.SetCallback;
        var window = currentContext();
        if (window == IntPtr.Zero) return "no window is open";
        previous = setCallback(window, &OnMouseButton);
        Installed = true;
        return null;
    }

    /// <summary>
    /// Starts looking up the window library's functions on a worker thread (reading the library's symbol
    /// table takes some milliseconds), so that <see cref="TryInstall"/> after the window opens finds them ready.
    /// </summary>
    public static void BeginLookup() => lookup ??= Task.Run(Find);

    private static Functions Find()
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64)
            return new(IntPtr.Zero, IntPtr.Zero, "the window library's callbacks are reachable on 64-bit Linux only");
        try
        {
            var library = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            var initWindow = NativeLibrary.GetExport(library, "InitWindow");
            if (Dl.dladdr(initWindow, out var info) == 0 || info.FileName == IntPtr.Zero)
                return new(IntPtr.Zero, IntPtr.Zero, "the raylib library's file cannot be found");
            var path = Marshal.PtrToStringUTF8(info.FileName);
            if (path is null) return new(IntPtr.Zero, IntPtr.Zero, "the raylib library's file cannot be found");
            var symbols = ElfSymbols.Find(path, new[] { "InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback" });
            if (symbols is null) return new(IntPtr.Zero, IntPtr.Zero, $"{Path.GetFileName(path)} carries no symbol table with the window library's functions");
            var loadBase = info.BaseAddress;
            if (loadBase + (nint)symbols["InitWindow"] != initWindow) return new(IntPtr.Zero, IntPtr.Zero, "the symbol table does not match the loaded library");
            return new(loadBase + (nint)symbols["glfwGetCurrentContext"], loadBase + (nint)symbols["glfwSetMouseButtonCallback"], null);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return new(IntPtr.Zero, IntPtr.Zero, e.Message);
        }
    }

    /// <summary>Takes the oldest waiting event without removing it; false when none waits.</summary>
    public static bool TryPeek(out bool down, out Vector2 position)
    {
        if (count == 0)
        {
            (down, position) = (false, default);
            return false;
        }
        (down, position) = Queue[head];
        return true;
    }

    /// <summary>Removes the oldest waiting event.</summary>
    public static void Drop()
    {
        if (count == 0) return;
        head = (head + 1) % Capacity;
        count--;
    }

    /// <summary>Queues an event as the callback does; for tests of the poller.</summary>
    internal static void Enqueue(bool down, Vector2 position)
    {
        if (count == Capacity) Drop(); // a flood of clicks within a frame keeps the newest
        Queue[(head + count) % Capacity] = (down, position);
        count++;
    }

    /// <summary>Forgets every waiting event.</summary>
    internal static void Clear() => head = count = 0;

    [UnmanagedCallersOnly]
    private static void OnMouseButton(IntPtr window, int button, int action, int mods)
    {
        if (button == LeftButton) Enqueue(action == Press, Raylib.GetMousePosition());
        if (previous != null) previous(window, button, action, mods);
    }

    private static partial class Dl
    {
        [StructLayout(LayoutKind.Sequential)]
        internal struct Info
        {
            public IntPtr FileName;
            public IntPtr BaseAddress;
            public IntPtr SymbolName;
            public IntPtr SymbolAddress;
        }

        [LibraryImport("libc.so.6", EntryPoint = "dladdr")]
        internal static partial int dladdr(IntPtr address, out Info info);
    }
}
