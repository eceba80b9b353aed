using System.Numerics;
using SDL;
using StbImageSharp;
using static SDL.SDL3;

namespace Engine.Desktop.Windowing;

/// <summary>
/// The native window and SDL's renderer in it: resizable, high-DPI aware (the renderer draws in the
/// window's pixels), fullscreen on the desktop's resolution at a switch, with the program's icon and
/// class name (X11 WM_CLASS, the Wayland app id), on Wayland where the desktop offers it, else X11.
/// SDL's own signal handlers and its quit at the last window's close are off: the host decides when to end;
/// the click that activates the window counts as a click.
/// Lifecycle: <see cref="Open"/> (SDL's video starts), <see cref="Dispose"/> (renderer and window
/// destroyed, SDL's video stopped). The caller destroys what it made on the renderer first.
/// </summary>
public sealed unsafe class SdlWindow : IDisposable
{
    private const SDL_InitFlags Subsystems = SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_EVENTS;
    private SDL_Window* window;
    private SDL_Renderer* renderer;
    private X11ButtonTimes? buttonTimes;
    private (int X, int Y, int W, int H) windowed;
    private bool coveredByHand;

    private SdlWindow(SDL_Window* window, SDL_Renderer* renderer)
    {
        this.window = window;
        this.renderer = renderer;
    }

    /// <summary>The renderer that draws into the window.</summary>
    public SDL_Renderer* Renderer => renderer != null ? renderer : throw new ObjectDisposedException(nameof(SdlWindow));

    /// <summary>SDL's video driver in use (x11, wayland, windows, cocoa).</summary>
    public string VideoDriver { get; private init; } = "";

    /// <summary>The renderer's name (opengl, direct3d11, metal, vulkan, software ...).</summary>
    public string RendererName { get; private init; } = "";

    /// <summary>Whether the renderer waits for the display's refresh when it presents.</summary>
    public bool VSync { get; private init; }

    /// <summary>
    /// Starts SDL's video and opens the window with its renderer, shown (so input reaches it from now on). Throws
    /// <see cref="NoDisplayException"/> with SDL's reason when there is no display to open it on.
    /// </summary>
    public static SdlWindow Open(string title, int width, int height, string appId, string appVersion)
    {
        SetHints(title, appId, appVersion);
        if (!SDL_InitSubSystem(Subsystems))
            throw new NoDisplayException($"The window cannot be opened: {DisplayName()}, and SDL says: {SDL_GetError()}.");
        KeepVideo();
        var driver = SDL_GetCurrentVideoDriver() ?? "";
        var flags = SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY;
        var (w, h) = OpeningSize(driver, width, height);
        var made = SDL_CreateWindow(title, w, h, flags);
        if (made == null)
        {
            var error = SDL_GetError();
            SDL_QuitSubSystem(Subsystems);
            throw new NoDisplayException($"The window cannot be opened on the display ({driver}): {error}.");
        }
        var drawing = SDL_CreateRenderer(made, (byte*)null);
        if (drawing == null)
        {
            var error = SDL_GetError();
            SDL_DestroyWindow(made);
            SDL_QuitSubSystem(Subsystems);
            throw new NoDisplayException($"The window has no renderer on the display ({driver}): {error}.");
        }
        var perPoint = CoordinatesPerPoint(driver);
        SDL_SetWindowMinimumSize(made, (int)(320 * perPoint), (int)(180 * perPoint));
        var vsync = SDL_SetRenderVSync(drawing, 1);
        return new SdlWindow(made, drawing)
        {
            VideoDriver = driver,
            RendererName = SDL_GetRendererName(drawing) ?? "",
            VSync = vsync,
            buttonTimes = X11ButtonTimes.Install(driver),
        };
    }

    /// <summary>The room a window manager's title bar and frame take beside the window, in screen points.</summary>
    internal const int FrameAllowance = 40;

    /// <summary>
    /// The size to open a window of <paramref name="width"/> x <paramref name="height"/> screen points at, in SDL's
    /// window coordinates: on X11 and Windows those are the screen's pixels, so a scaled screen (content scale 2)
    /// gets twice as many; on Wayland and macOS they are points already. No larger than the primary display's
    /// usable area less room for the title bar, keeping the aspect.
    /// </summary>
    private static (int Width, int Height) OpeningSize(string driver, int width, int height)
    {
        SDL_Rect usable;
        var room = SDL_GetDisplayUsableBounds(SDL_GetPrimaryDisplay(), &usable) ? (W: usable.w, H: usable.h) : (W: 0, H: 0);
        return FitSize(Math.Max(320, width), Math.Max(180, height), CoordinatesPerPoint(driver), room.W, room.H);
    }

    // SDL's window coordinates per screen point on the primary display: its content scale where the coordinates are pixels.
    private static float CoordinatesPerPoint(string driver)
    {
        var scale = driver is "x11" or "windows" ? SDL_GetDisplayContentScale(SDL_GetPrimaryDisplay()) : 1f;
        return scale > 0 ? scale : 1f;
    }

    /// <summary>
    /// <paramref name="width"/> x <paramref name="height"/> points times <paramref name="scale"/>, made smaller (same
    /// aspect) to fit a usable area of <paramref name="roomWidth"/> x <paramref name="roomHeight"/> window coordinates
    /// less <see cref="FrameAllowance"/> for the title bar; an unknown area (0) fits anything. At least 320 x 180 points.
    /// </summary>
    internal static (int Width, int Height) FitSize(int width, int height, float scale, int roomWidth, int roomHeight)
    {
        var w = width * scale;
        var h = height * scale;
        var f = 1f;
        if (roomWidth > 0) f = Math.Min(f, roomWidth / w);
        if (roomHeight > 0) f = Math.Min(f, (roomHeight - FrameAllowance * scale) / h);
        f = Math.Max(f, Math.Max(320 * scale / w, 180 * scale / h));
        return ((int)MathF.Round(w * f), (int)MathF.Round(h * f));
    }

    /// <summary>
    /// Connects SDL's video to the window system ahead of <see cref="Open"/>, on the thread that will open the
    /// window, so that the connection overlaps other start-up work; dispose the handle after the window.
    /// A failure is not told here: <see cref="Open"/> tells it.
    /// </summary>
    public static IDisposable StartVideo(string title, string appId, string appVersion)
    {
        SetHints(title, appId, appVersion);
        var started = SDL_InitSubSystem(Subsystems);
        if (started) KeepVideo();
        return new VideoHandle(started);
    }

    /// <summary>1 once the process holds its own start of SDL's video (see <see cref="KeepVideo"/>); claimed atomically.</summary>
    private static int videoKept;

    /// <summary>
    /// Once SDL's video has started, the process keeps one start of its own until it ends, so that closing a
    /// window never disconnects from the window system: connecting again in the same process after a
    /// disconnect now and then fails ("x11 not available"), and a second window must still open.
    /// </summary>
    private static void KeepVideo()
    {
        if (Interlocked.CompareExchange(ref videoKept, 1, 0) != 0) return;
        if (!SDL_InitSubSystem(Subsystems)) Volatile.Write(ref videoKept, 0);
    }

    private static void SetHints(string title, string appId, string appVersion)
    {
        SDL_SetAppMetadata(title, appVersion, appId);
        SDL_SetHint(SDL_HINT_APP_ID, appId);
        SDL_SetHint(SDL_HINT_NO_SIGNAL_HANDLERS, "1");
        SDL_SetHint(SDL_HINT_QUIT_ON_LAST_WINDOW_CLOSE, "0");
        SDL_SetHint(SDL_HINT_TOUCH_MOUSE_EVENTS, "0");
        // The click that brings the window to the front counts too: a child's first tap is not lost.
        SDL_SetHint(SDL_HINT_MOUSE_FOCUS_CLICKTHROUGH, "1");
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            // Wayland where the desktop offers it (X11 through XWayland if Wayland fails), else X11 alone: SDL's
            // Wayland driver, tried without a Wayland display, only adds a line of noise to the output.
            var wayland = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
            SDL_SetHint(SDL_HINT_VIDEO_DRIVER, wayland ? "wayland,x11" : "x11");
        }
    }

    private sealed class VideoHandle(bool started) : IDisposable
    {
        private bool started = started;

        public void Dispose()
        {
            if (!started) return;
            started = false;
            SDL_QuitSubSystem(Subsystems);
        }
    }

    /// <summary>What the display is, for the message when SDL's video does not start.</summary>
    private static string DisplayName()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return "no display";
        var x11 = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x11) && string.IsNullOrEmpty(wayland)) return "there is no display (DISPLAY is not set)";
        return string.IsNullOrEmpty(x11) ? $"the display {wayland} cannot be reached" : $"the display {x11} cannot be reached";
    }

    /// <summary>
    /// When the input event stamped <paramref name="sdlTimestamp"/> (SDL's nanoseconds) happened: on X11 a mouse
    /// button's by the X server's clock (SDL's stamp is when it read the event), else by SDL's stamp.
    /// </summary>
    public TimeSpan EventTime(ulong sdlTimestamp, bool button) =>
        (button ? buttonTimes?.ServerTime(sdlTimestamp) : null) ?? TimeSpan.FromTicks((long)(sdlTimestamp / 100));

    /// <summary>Shows what the renderer drew.</summary>
    public void Present() => SDL_RenderPresent(Renderer);

    /// <summary>The renderer's output in pixels.</summary>
    public (int Width, int Height) PixelSize
    {
        get
        {
            int w, h;
            if (!SDL_GetCurrentRenderOutputSize(Renderer, &w, &h)) SDL_GetWindowSizeInPixels(window, &w, &h);
            return (w, h);
        }
    }

    /// <summary>Pixels per window coordinate (the coordinates of mouse events); 1 without high DPI.</summary>
    public float Density
    {
        get
        {
            int w, h;
            if (!SDL_GetWindowSize(window, &w, &h) || w <= 0) return 1f;
            var (pixels, _) = PixelSize;
            return pixels > 0 ? (float)pixels / w : 1f;
        }
    }

    /// <summary>The window's size in pixels, for touch positions (0..1 across the window).</summary>
    public Vector2 PixelVector
    {
        get
        {
            var (w, h) = PixelSize;
            return new Vector2(w, h);
        }
    }

    /// <summary>The display's scale for the window: pixels per screen point (2 on a doubled screen, 1 elsewhere).</summary>
    public float DisplayScale
    {
        get
        {
            var scale = SDL_GetWindowDisplayScale(window);
            return scale > 0 ? scale : 1f;
        }
    }

    /// <summary>The refresh rate of the window's display in Hz (0 where it is unknown).</summary>
    public int RefreshRate
    {
        get
        {
            var mode = SDL_GetCurrentDisplayMode(SDL_GetDisplayForWindow(window));
            return mode == null ? 0 : (int)MathF.Round(mode->refresh_rate);
        }
    }

    /// <summary>Whether the window covers its display (by the window manager, or by the window itself where none does it).</summary>
    public bool IsFullscreen => coveredByHand || (SDL_GetWindowFlags(window) & SDL_WindowFlags.SDL_WINDOW_FULLSCREEN) != 0;

    /// <summary>
    /// Switches between the window and fullscreen on the desktop's resolution, and waits until the window system has
    /// carried it out; false (SDL's error set) when refused. Where no window manager takes the switch (SDL only moves
    /// the window to the display's corner), the window covers the display itself; where leaving fullscreen keeps the
    /// display's size (icewm), the window takes back the size and place it had before.
    /// </summary>
    public bool SetFullscreen(bool on)
    {
        if (on == IsFullscreen) return true;
        if (on)
        {
            windowed = Geometry();
            if (!SDL_SetWindowFullscreen(window, true)) return false;
            SDL_SyncWindow(window);
            if ((SDL_GetWindowFlags(window) & SDL_WindowFlags.SDL_WINDOW_FULLSCREEN) != 0) return true;
            // No window manager answered: the window covers its display by itself.
            SDL_SetWindowFullscreen(window, false);
            SDL_SyncWindow(window);
            SDL_Rect bounds;
            if (!SDL_GetDisplayBounds(SDL_GetDisplayForWindow(window), &bounds)) return false;
            Place(bounds.x, bounds.y, bounds.w, bounds.h);
            coveredByHand = true;
            return true;
        }
        if (coveredByHand)
        {
            coveredByHand = false;
            Place(windowed.X, windowed.Y, windowed.W, windowed.H);
            return true;
        }
        if (!SDL_SetWindowFullscreen(window, false)) return false;
        SDL_SyncWindow(window);
        if (windowed.W > 0 && Geometry() is var now && (now.W, now.H) != (windowed.W, windowed.H)) Place(windowed.X, windowed.Y, windowed.W, windowed.H);
        return true;
    }

    private (int X, int Y, int W, int H) Geometry()
    {
        int x, y, w, h;
        SDL_GetWindowPosition(window, &x, &y);
        SDL_GetWindowSize(window, &w, &h);
        return (x, y, w, h);
    }

    private void Place(int x, int y, int w, int h)
    {
        SDL_SetWindowSize(window, w, h);
        SDL_SetWindowPosition(window, x, y);
        SDL_SyncWindow(window);
    }

    /// <summary>Sets the window's size in window coordinates (tests, the settings).</summary>
    public void Resize(int width, int height)
    {
        SDL_SetWindowSize(window, width, height);
        // Waits until the window system has carried it out: frames in which nothing changed take no time now.
        SDL_SyncWindow(window);
    }

    /// <summary>The identifier SDL's window events carry for this window.</summary>
    public SDL_WindowID Id => SDL_GetWindowID(window);

    /// <summary>Lets typed text and an input method's composition reach the window (SDL's text events); true when it was off until now.</summary>
    public bool StartTextInput()
    {
        if (SDL_TextInputActive(window)) return false;
        SDL_StartTextInput(window);
        return true;
    }

    /// <summary>Ends text input (no on-screen keyboard, no composition).</summary>
    public void StopTextInput()
    {
        if (SDL_TextInputActive(window)) SDL_StopTextInput(window);
    }

    /// <summary>Tells the input method where the text being typed is, so its candidates show beside it.</summary>
    public void SetTextInputArea(int x, int y, int width, int height)
    {
        var density = Density;
        var rect = new SDL_Rect { x = (int)(x / density), y = (int)(y / density), w = (int)(width / density), h = (int)(height / density) };
        SDL_SetTextInputArea(window, &rect, 0);
    }

    /// <summary>The clipboard's text (null when it holds none).</summary>
    public static string? ClipboardText() => SDL_HasClipboardText() ? SDL_GetClipboardText() : null;

    /// <summary>
    /// Decodes the icon pictures of <paramref name="pngPaths"/> (any thread): the largest first. A missing
    /// or broken picture is left out, with the reason in the warnings.
    /// </summary>
    public static (List<ImageResult> Pictures, List<string> Warnings) DecodeIcons(IReadOnlyList<string> pngPaths)
    {
        var pictures = new List<ImageResult>();
        var warnings = new List<string>();
        foreach (var path in pngPaths)
        {
            try
            {
                pictures.Add(ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                warnings.Add($"The window icon {path} cannot be read: {e.Message}");
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException)
            {
                warnings.Add($"The window icon {path} is not a PNG picture: {e.Message}");
            }
        }
        pictures.Sort((a, b) => (b.Width * b.Height).CompareTo(a.Width * a.Height));
        return (pictures, warnings);
    }

    /// <summary>Gives the window the decoded pictures as its icon, the first as the main one and the others as its other sizes; false when SDL refuses.</summary>
    public bool SetIcon(IReadOnlyList<ImageResult> pictures)
    {
        if (pictures.Count == 0) return true;
        var surfaces = new List<IntPtr>();
        try
        {
            foreach (var picture in pictures)
            {
                var surface = SDL_CreateSurface(picture.Width, picture.Height, SDL_PIXELFORMAT_RGBA32);
                if (surface == null) continue;
                for (var y = 0; y < picture.Height; y++)
                    picture.Data.AsSpan(y * picture.Width * 4, picture.Width * 4).CopyTo(new Span<byte>((byte*)surface->pixels + (y * surface->pitch), picture.Width * 4));
                surfaces.Add((IntPtr)surface);
            }
            if (surfaces.Count == 0) return false;
            var main = (SDL_Surface*)surfaces[0];
            for (var i = 1; i < surfaces.Count; i++) SDL_AddSurfaceAlternateImage(main, (SDL_Surface*)surfaces[i]);
            return SDL_SetWindowIcon(window, main);
        }
        finally
        {
            foreach (var surface in surfaces) SDL_DestroySurface((SDL_Surface*)surface);
        }
    }

    /// <summary>Destroys the renderer and the window and stops SDL's video.</summary>
    public void Dispose()
    {
        if (window == null) return;
        buttonTimes?.Dispose();
        buttonTimes = null;
        SDL_DestroyRenderer(renderer);
        SDL_DestroyWindow(window);
        renderer = null;
        window = null;
        SDL_QuitSubSystem(Subsystems);
    }
}
