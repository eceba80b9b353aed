using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using SDL;
using static SDL.SDL3;

namespace Engine.Desktop.Windowing;

/// <summary>
/// The X server's own time of each mouse button event, read through SDL's X11 event hook. SDL stamps its
/// X11 events with the moment it reads them from the connection, so the clicks that arrived during one
/// long frame all carry nearly the same stamp; the server's time (in milliseconds) tells when each press
/// really happened, which the input queue needs to tell a press reported twice from two quick presses.
/// The hook sees each button event just before SDL turns it into its own event, so an SDL event belongs
/// to the latest button event seen at or before its stamp.
/// Lifecycle: <see cref="Install"/> after SDL's video started on the x11 driver (one at a time in a
/// process), <see cref="ServerTime"/> for each SDL button event, <see cref="Dispose"/> before SDL's video stops.
/// </summary>
internal sealed unsafe class X11ButtonTimes : IDisposable
{
    // Xlib's event types and the XInput2 event kinds of a button (X11/X.h, X11/extensions/XI2.h).
    private const int ButtonPress = 4;
    private const int ButtonRelease = 5;
    private const int GenericEvent = 35;
    private const int XiButtonPress = 4;
    private const int XiButtonRelease = 5;

    // Where the fields sit on a 64-bit Xlib (XButtonEvent, XGenericEventCookie, XIDeviceEvent): the layout of
    // its public structures, the same on every LP64 system.
    private const int ButtonTimeOffset = 56;
    private const int CookieEvtypeOffset = 36;
    private const int CookieDataOffset = 48;
    private const int DeviceEventTimeOffset = 40;

    private const int Slots = 64;
    private readonly ulong[] seenAt = new ulong[Slots];
    private readonly uint[] serverTime = new uint[Slots];
    private int count;
    private int next;
    private GCHandle self;

    private X11ButtonTimes() => self = GCHandle.Alloc(this);

    /// <summary>Installs the hook where the window is on X11 (64-bit); null elsewhere.</summary>
    public static X11ButtonTimes? Install(string videoDriver)
    {
        if (videoDriver != "x11" || IntPtr.Size != 8) return null;
        var times = new X11ButtonTimes();
        SDL_SetX11EventHook(&Hook, GCHandle.ToIntPtr(times.self));
        return times;
    }

    /// <summary>
    /// The server's time of the button event behind the SDL event stamped <paramref name="sdlTimestamp"/> (SDL's
    /// nanoseconds), or null when the hook saw none before it.
    /// </summary>
    public TimeSpan? ServerTime(ulong sdlTimestamp)
    {
        for (var i = 1; i <= count; i++)
        {
            var slot = (next - i + Slots) % Slots;
            if (seenAt[slot] <= sdlTimestamp) return TimeSpan.FromMilliseconds(serverTime[slot]);
        }
        return null;
    }

    private void Record(uint time)
    {
        seenAt[next] = SDL_GetTicksNS();
        serverTime[next] = time;
        next = (next + 1) % Slots;
        count = Math.Min(count + 1, Slots);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static SDLBool Hook(IntPtr userdata, IntPtr xevent)
    {
        if (userdata == IntPtr.Zero || xevent == IntPtr.Zero || GCHandle.FromIntPtr(userdata).Target is not X11ButtonTimes times) return true;
        var e = (byte*)xevent;
        switch (*(int*)e)
        {
            case ButtonPress or ButtonRelease:
                times.Record((uint)*(ulong*)(e + ButtonTimeOffset));
                break;
            case GenericEvent:
                var kind = *(int*)(e + CookieEvtypeOffset);
                var data = *(byte**)(e + CookieDataOffset);
                if (kind is XiButtonPress or XiButtonRelease && data != null) times.Record((uint)*(ulong*)(data + DeviceEventTimeOffset));
                break;
        }
        return true; // SDL handles every event as before
    }

    /// <summary>Removes the hook.</summary>
    public void Dispose()
    {
        if (!self.IsAllocated) return;
        SDL_SetX11EventHook(null, IntPtr.Zero);
        self.Free();
    }
}
