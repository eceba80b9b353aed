using System.ComponentModel;
using Engine.Audio;
using Engine.Core;
using Engine.Desktop.Audio;
using Engine.Desktop.Rendering;
using Engine.Desktop.Textures;
using Engine.Desktop.Windowing;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Rendering;
using SDL;
using StbImageWriteSharp;
using static SDL.SDL3;

namespace Engine.Desktop;

/// <summary>
/// Runs a runtime in a native window: a resizable, high-DPI window (fullscreen on F11 and Alt+Enter),
/// every mouse press and release, each finger as a pointer of its own, keys and typed text (an input
/// method's too) from SDL's event queue, the runtime's draw list drawn every frame, and the sound device
/// fed from SDL's audio thread (the silent output when there is none, said once in the log). Frame: the
/// window's events, one <see cref="FrameLoop.Step"/> measured on the injected clock, drawing, presenting,
/// waiting for the frame cap. The window's close button asks <see cref="CloseRequested"/> first. The host is
/// the runtime's <see cref="IWindowMode"/> service while its window is open, and registers an
/// <see cref="IOffscreenRenderer"/> (<see cref="SoftwareOffscreenRenderer"/>) that draws pictures as the window does.
/// Lifecycle: create, <see cref="Open"/>, <see cref="Step"/> or <see cref="Run"/> until it tells the
/// window is closing, <see cref="Dispose"/> (textures, font, sound device and window are released).
/// One open host per process.
/// </summary>
public sealed class DesktopHost : IWindowMode, IDisposable
{
    private readonly EngineRuntime runtime;
    private readonly DesktopHostOptions options;
    private readonly InputQueue queue = new();
    private readonly EventTranslator translator = new();
    private SdlWindow? window;
    private DrawListRenderer? renderer;
    private SoftwareOffscreenRenderer? offscreen;
    private IAudioOutput? audio;
    private FrameLoop? loop;
    private FramePacer? pacer;
    private volatile bool closeRequested;
    private bool firstFrameDrawn;
    private bool fullscreen;
    private (int X, int Y, int Width, int Height) textArea;
    private Task<(List<StbImageSharp.ImageResult> Pictures, List<string> Warnings)>? icon;

    /// <summary>Creates a host for <paramref name="runtime"/>; nothing opens until <see cref="Open"/>.</summary>
    public DesktopHost(EngineRuntime runtime, DesktopHostOptions options)
    {
        this.runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        this.options = options ?? throw new ArgumentNullException(nameof(options));
    }

    /// <summary>
    /// The window's close button was pressed (or the system asks the program to end): set
    /// <see cref="CancelEventArgs.Cancel"/> to keep the window open. Not raised for <see cref="RequestClose"/>.
    /// Raised on the thread that runs <see cref="Step"/>.
    /// </summary>
    public event EventHandler<CancelEventArgs>? CloseRequested;

    /// <summary>
    /// The fullscreen key (F11, Alt+Enter) was pressed: set <see cref="CancelEventArgs.Cancel"/> to keep the window
    /// as it is. Not raised for <see cref="Fullscreen"/>. Raised on the thread that runs <see cref="Step"/>.
    /// </summary>
    public event EventHandler<CancelEventArgs>? FullscreenSwitchRequested;

    private Log Log => runtime.Log;

    /// <summary>Whether the window is open.</summary>
    public bool IsOpen => window is not null;

    /// <summary>Whether sound goes to the system's sound device (false: the silent output).</summary>
    public bool HasSoundDevice => audio is SdlAudioOutput;

    /// <summary>The sprites' textures.</summary>
    public SpriteTextures Textures => renderer?.Textures ?? throw new InvalidOperationException("The window is not open.");

    /// <summary>What an input method is composing now (shown by the input method itself; "" when nothing).</summary>
    public string Composition { get; private set; } = "";

    /// <summary>The window, for tests that resize it.</summary>
    internal SdlWindow Window => window ?? throw new InvalidOperationException("The window is not open.");

    /// <summary>
    /// Whether the window fills the screen, as last asked for (F11, Alt+Enter, the options, a settings switch);
    /// the window manager carries a switch out a moment later. Setting it while the window is closed does nothing.
    /// </summary>
    public bool Fullscreen
    {
        get => fullscreen;
        set
        {
            if (window is not null && value != fullscreen) ToggleFullscreen();
        }
    }

    /// <summary>The most frames drawn in a second (0: no cap); set when the window opens.</summary>
    public int FrameCap { get; private set; }

    /// <summary>
    /// Opens the window and the sound device, loads the font and attaches the audio output to the runtime.
    /// Throws <see cref="NoDisplayException"/> when there is no display to open the window on.
    /// </summary>
    public unsafe void Open()
    {
        if (window is not null) throw new InvalidOperationException("The window is open already.");
        if (runtime.Audio.Output is not null) throw new InvalidOperationException("The runtime has an audio output already; the desktop host attaches its own.");

        // The icon's pictures are decoded while the window opens and given to it once they are ready.
        var paths = options.IconPaths.ToArray();
        icon = Task.Run(() => SdlWindow.DecodeIcons(paths));
        var opened = SdlWindow.Open(options.Title, options.Width, options.Height, options.AppId, options.AppVersion);
        try
        {
            fullscreen = options.Fullscreen && opened.SetFullscreen(true);
            renderer = new DrawListRenderer(opened.Renderer, options.FontPath, options.ReleaseSpritePixels, Log.Warning);
        }
        catch
        {
            opened.Dispose();
            throw;
        }
        window = opened;
        FrameCap = CapFor(options.MaxFramesPerSecond, opened.RefreshRate);
        pacer = new FramePacer(options.Clock, FrameCap, Wait);
        runtime.Scenes.SceneLoaded += OnSceneLoaded;
        runtime.Assets.SpriteWanted += OnSpriteWanted;
        runtime.AddService<IWindowMode>(this);
        offscreen = new SoftwareOffscreenRenderer(options.FontPath, Log.Warning, renderer!.Textures);
        runtime.AddService<IOffscreenRenderer>(offscreen);
        audio = OpenAudio();
        runtime.Audio.Attach(audio);
        UpdateScreenSize();
        loop = new FrameLoop(runtime, options.Clock, options.MaxFrameSeconds);
        var scale = opened.DisplayScale;
        var points = scale == 1f ? "" : $" ({MathF.Round(runtime.Screen.Width / scale)}x{MathF.Round(runtime.Screen.Height / scale)} points at scale {scale:0.##})";
        Log.Info($"Window open: {runtime.Screen.Width}x{runtime.Screen.Height} pixels{points}{(fullscreen ? ", fullscreen," : "")} on {opened.VideoDriver}, drawn by {opened.RendererName}"
            + $"{(opened.VSync ? " with vsync" : "")}, sound: {audio.Name}, "
            + (FrameCap > 0 ? $"at most {FrameCap} frames a second." : "frames not capped."));
    }

    private static void Wait(TimeSpan time) => SDL_DelayPrecise((ulong)Math.Max(0, time.Ticks) * 100);

    private IAudioOutput OpenAudio()
    {
        if (!options.Sound)
        {
            Log.Info("Sound is off in the settings: the game runs silent.");
            return new NullAudioOutput(options.Clock);
        }
        var device = SdlAudioOutput.TryOpen(Log);
        if (device is not null) return device;
        Log.Warning("No sound device can be opened: the game runs silent.");
        return new NullAudioOutput(options.Clock);
    }

    /// <summary>
    /// Connects to the window system ahead of <see cref="Open"/> (on the thread that will open the window), so
    /// that the connection overlaps the caller's other start-up work; dispose the handle after the host. A
    /// missing display is not told here: <see cref="Open"/> tells it.
    /// </summary>
    public static IDisposable StartWindowSystem(string title, string appId, string appVersion)
    {
        ArgumentNullException.ThrowIfNull(title);
        ArgumentNullException.ThrowIfNull(appId);
        ArgumentNullException.ThrowIfNull(appVersion);
        return SdlWindow.StartVideo(title, appId, appVersion);
    }

    /// <summary>
    /// The frame cap for a setting (null: none; 0: the display's rate) and the display's refresh rate
    /// (0 or less where it is unknown, which counts as 60).
    /// </summary>
    internal static int CapFor(int? setting, int displayRate) => setting switch
    {
        null => 0,
        > 0 => setting.Value,
        _ => displayRate > 0 ? displayRate : 60,
    };

    /// <summary>Asks the loop to end after the current frame (the program's own quit, not asked of <see cref="CloseRequested"/>); safe from any thread.</summary>
    public void RequestClose() => closeRequested = true;

    /// <summary>Whether the window is closing: its close was not refused, or <see cref="RequestClose"/> was called.</summary>
    public bool IsClosing => closeRequested;

    /// <summary>Runs one frame: events, the frame loop's step, drawing. False when the window is closing (nothing was run).</summary>
    public bool Step()
    {
        if (window is null) throw new InvalidOperationException("The window is not open.");
        PumpEvents();
        if (closeRequested) return false;
        UpdateScreenSize();
        if (!options.ScriptedInput)
        {
            if (queue.Apply(runtime.Input, SdlWindow.ClipboardText)) AskToSwitchFullscreen();
            FollowTextFocus();
            if (runtime.Input.PointerPressedThisFrame && Log.MinimumLevel <= LogLevel.Debug)
                Log.Debug($"Pointer pressed at {runtime.Input.PointerPosition.X:0},{runtime.Input.PointerPosition.Y:0}{(runtime.Input.PointerFollowsTouch ? " by a finger" : "")}.");
        }
        loop!.Step();

        // A frame in which nothing changed is not presented: the window keeps showing the last one.
        if (renderer!.Draw(runtime)) window.Present();
        if (!firstFrameDrawn)
        {
            firstFrameDrawn = true;
            Log.Info("First frame drawn.");
        }
        if (icon is { IsCompleted: true }) SetIcon();
        pacer!.EndFrame();
        return true;
    }

    /// <summary>Runs frames until the window is closing or <paramref name="until"/> holds after a frame.</summary>
    public void Run(Func<bool>? until = null)
    {
        while (Step())
            if (until?.Invoke() == true) break;
    }

    private unsafe void PumpEvents()
    {
        SDL_Event e;
        while (SDL_PollEvent(&e))
        {
            switch (e.Type)
            {
                case SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED or SDL_EventType.SDL_EVENT_QUIT:
                    AskToClose();
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_EXPOSED:
                    renderer?.Invalidate();
                    break;
                case SDL_EventType.SDL_EVENT_RENDER_TARGETS_RESET:
                    renderer?.TargetsReset();
                    break;
                case SDL_EventType.SDL_EVENT_RENDER_DEVICE_RESET:
                    renderer?.DeviceReset();
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST when !options.ScriptedInput:
                    queue.ReleaseKeys(runtime.Input);
                    break;
                case SDL_EventType.SDL_EVENT_TEXT_EDITING:
                    Composition = e.edit.GetText() ?? "";
                    break;
                default:
                    if (options.ScriptedInput) break;
                    if (translator.Translate(e, window!.Density, window.PixelVector) is { } translated)
                    {
                        var input = translated.At(window.EventTime(e.common.timestamp, translated.Kind is InputEventKind.MouseDown or InputEventKind.MouseUp));
                        if (input.Kind == InputEventKind.Text) Composition = "";
                        if (!queue.Add(input) && Log.MinimumLevel <= LogLevel.Debug)
                            Log.Debug($"A press at {input.Position.X:0},{input.Position.Y:0} reported twice was dropped.");
                    }
                    break;
            }
        }
    }

    private void SetIcon()
    {
        var decoded = icon!;
        icon = null;
        if (decoded.IsFaulted)
        {
            Log.Warning($"The window icon cannot be decoded: {decoded.Exception!.GetBaseException().Message}");
            return;
        }
        var (pictures, warnings) = decoded.Result;
        foreach (var warning in warnings) Log.Warning(warning);
        if (window!.SetIcon(pictures)) return;
        // A Wayland desktop without the toplevel icon protocol shows the icon of the program's desktop file instead.
        if (window.VideoDriver == "wayland") Log.Info($"The window icon is left to the desktop file on this Wayland desktop: {SDL_GetError()}");
        else Log.Warning($"The window icon cannot be set: {SDL_GetError()}");
    }

    private void AskToSwitchFullscreen()
    {
        var ask = new CancelEventArgs();
        FullscreenSwitchRequested?.Invoke(this, ask);
        if (ask.Cancel) Log.Info("Switching fullscreen was refused.");
        else ToggleFullscreen();
    }

    private void AskToClose()
    {
        var ask = new CancelEventArgs();
        CloseRequested?.Invoke(this, ask);
        if (ask.Cancel) Log.Info("Closing the window was refused.");
        else closeRequested = true;
    }

    /// <summary>
    /// Text input (and an input method) is on while a text input has the focus, so no on-screen keyboard
    /// shows otherwise; the input method is told where the field is, so its candidates show beside it.
    /// </summary>
    private void FollowTextFocus()
    {
        if (runtime.Pointer.FocusedInput is not { } focused)
        {
            window!.StopTextInput();
            Composition = "";
            textArea = default;
            return;
        }
        // The line tells when typed letters begin to reach the field (a test types only after it).
        if (window!.StartTextInput()) Log.Info("Text input on.");
        if (focused.GameObject.GetComponentInParent<Engine.Rendering.Canvas>() is not { } canvas) return;
        if (canvas.Mode == Engine.Rendering.CanvasMode.World && runtime.MainCamera is null) return;
        var (center, size, _, _) = runtime.Rendering.ScreenRect(focused, canvas, runtime.MainCamera);
        var area = ((int)(center.X - size.X / 2), (int)(center.Y - size.Y / 2), (int)size.X, (int)size.Y);
        if (area == textArea) return;
        textArea = area;
        window.SetTextInputArea(area.Item1, area.Item2, area.Item3, area.Item4);
    }

    /// <summary>
    /// Draws the current state once more and writes exactly what the window shows as a PNG file.
    /// Returns false (with an error in the log) when the file cannot be written.
    /// </summary>
    public bool SaveScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (window is null) throw new InvalidOperationException("The window is not open.");
        var drawn = renderer!.Draw(runtime);
        try
        {
            var pixels = renderer.ReadPixels(out var width, out var height);
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            using (var file = File.Create(full))
                new ImageWriter().WritePng(pixels, width, height, ColorComponents.RedGreenBlueAlpha, file);
            Log.Info($"Screenshot written: {full} ({width}x{height}).");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or InvalidOperationException)
        {
            Log.Error($"The screenshot cannot be written to {path}: {e.Message}");
            return false;
        }
        finally
        {
            if (drawn) window.Present();
        }
    }

    // The window waits for the window system to carry the switch out; the state asked for, not the window's flag,
    // says which way the next press goes.
    private void ToggleFullscreen()
    {
        var on = !fullscreen;
        if (!window!.SetFullscreen(on))
        {
            Log.Warning($"The window cannot switch {(on ? "to" : "from")} fullscreen: {SDL_GetError()}");
            return;
        }
        fullscreen = on;
        UpdateScreenSize();
        Log.Debug($"{(on ? "Fullscreen" : "Windowed")}: {runtime.Screen.Width}x{runtime.Screen.Height} pixels.");
    }

    private void UpdateScreenSize()
    {
        var (width, height) = window!.PixelSize;
        runtime.Screen.Width = width;
        runtime.Screen.Height = height;
    }

    private void OnSceneLoaded(string name, int index) => renderer?.SceneChanged();

    private void OnSpriteWanted(Engine.Rendering.Sprite sprite) => renderer?.Textures.Prefetch(sprite, runtime.MainCamera?.PixelsPerUnit ?? 0f);

    /// <summary>Releases the textures, the font, the sound device, and closes the window (said in one log line).</summary>
    public void Dispose()
    {
        runtime.Scenes.SceneLoaded -= OnSceneLoaded;
        runtime.Assets.SpriteWanted -= OnSpriteWanted;
        loop = null;
        offscreen?.Dispose();
        offscreen = null;
        var textures = renderer?.Textures.Count ?? 0;
        var left = 0;
        if (renderer is not null)
        {
            renderer.Dispose();
            left = renderer.Textures.Count;
            renderer = null;
        }
        var device = audio is SdlAudioOutput;
        audio?.Dispose();
        audio = null;
        if (window is null) return;
        window.Dispose();
        window = null;
        Log.Info($"Window closed: {textures} sprite textures released ({left} left){(device ? ", the sound device closed" : "")}.");
    }
}
