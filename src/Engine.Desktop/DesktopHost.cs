using Engine.Audio;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Hosting;
using Raylib_cs;
using StbImageWriteSharp;

namespace Engine.Desktop;

/// <summary>
/// Runs a runtime in a native window: a resizable, vsynced window (fullscreen on F11 and Alt+Enter),
/// the mouse and touches as the pointer, keys and typed text, the runtime's draw list drawn every frame,
/// and the sound device fed from raylib's audio thread (the silent output when there is none, said once
/// in the log). Frame: poll input, one <see cref="FrameLoop.Step"/> measured on the injected clock, draw.
/// Lifecycle: create, <see cref="Open"/>, <see cref="Step"/> or
/// <see cref="Run"/> until it tells the window is closing, <see cref="Dispose"/> (textures, font, audio
/// stream, sound device and window are released). One open host per process: raylib has one window.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private readonly EngineRuntime runtime;
    private readonly DesktopHostOptions options;
    private readonly InputPoller input = new();
    private DrawListRenderer? renderer;
    private IAudioOutput? audio;
    private FrameLoop? loop;
    private bool logAttached;
    private bool windowOpen;
    private volatile bool closeRequested;
    private bool firstFrameDrawn;

    /// <summary>Creates a host for <paramref name="runtime"/>; nothing opens until <see cref="Open"/>.</summary>
    public DesktopHost(EngineRuntime runtime, DesktopHostOptions options)
    {
        this.runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        this.options = options ?? throw new ArgumentNullException(nameof(options));
    }

    /// <summary>The log of the runtime.</summary>
    private Log Log => runtime.Log;

    /// <summary>Whether the window is open.</summary>
    public bool IsOpen => windowOpen;

    /// <summary>Whether sound goes to the system's sound device (false: the silent output).</summary>
    public bool HasSoundDevice => audio is DesktopAudioOutput;

    /// <summary>The sprites' textures.</summary>
    public SpriteTextures Textures => renderer?.Textures ?? throw new InvalidOperationException("The window is not open.");

    /// <summary>
    /// Opens the window and the sound device, loads the font and attaches the audio output to the runtime.
    /// Throws <see cref="NoDisplayException"/> when there is no display to open the window on.
    /// </summary>
    public void Open()
    {
        if (windowOpen) throw new InvalidOperationException("The window is open already.");
        if (runtime.Audio.Output is not null) throw new InvalidOperationException("The runtime has an audio output already; the desktop host attaches its own.");
        // Without a display raylib goes on past the window library's failure into OpenGL calls that were
        // never loaded, which ends the process: the display is checked first.
        if (DisplayCheck.Problem() is { } missing) throw new NoDisplayException(missing);
        RaylibLog.Attach(Log);
        logAttached = true;
        LinuxHeap.ReturnLargeBlocks();

        if (!options.ScriptedInput) MouseButtonHook.BeginLookup();
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(Math.Max(320, options.Width), Math.Max(180, options.Height), options.Title);
        if (!Raylib.IsWindowReady())
        {
            // Right after another window of this process closed, the window layer at times fails to connect to the
            // display (X11: "Failed to open display"); a second try connects.
            Log.Debug("The window did not open at the first try: trying once more.");
            Raylib.CloseWindow();
            Raylib.InitWindow(Math.Max(320, options.Width), Math.Max(180, options.Height), options.Title);
        }
        if (!Raylib.IsWindowReady())
        {
            RaylibLog.Detach();
            logAttached = false;
            throw new NoDisplayException("The window cannot be opened on the display.");
        }
        windowOpen = true;
        Raylib.SetWindowMinSize(320, 180);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game, not to closing the window
        if (options.Fullscreen) Raylib.ToggleBorderlessWindowed();
        FrameCap = CapFor(options.MaxFramesPerSecond, Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()));
        Raylib.SetTargetFPS(FrameCap);
        SetIcon();
        if (!options.ScriptedInput)
        {
            if (MouseButtonHook.TryInstall() is { } reason)
                Log.Debug($"Quick clicks are read from the button's state once a frame: {reason}.");
        }

        renderer = new DrawListRenderer(new TextFont(options.FontPath), options.ReleaseSpritePixels, Log.Warning);
        runtime.Scenes.SceneLoaded += OnSceneLoaded;
        runtime.Assets.SpriteWanted += OnSpriteWanted;
        audio = OpenAudio();
        runtime.Audio.Attach(audio);
        UpdateScreenSize();
        loop = new FrameLoop(runtime, options.Clock, options.MaxFrameSeconds);
        Log.Info($"Window open: {runtime.Screen.Width}x{runtime.Screen.Height}, sound: {audio.Name}, "
            + (FrameCap > 0 ? $"at most {FrameCap} frames a second." : "frames not capped."));
    }

    /// <summary>Gives the window the icon pictures of the options; a missing or broken picture is logged and left out.</summary>
    private unsafe void SetIcon()
    {
        var images = new List<Image>();
        foreach (var path in options.IconPaths)
        {
            try
            {
                // Read here, not by raylib: its C file functions cannot open every Windows path (a user folder with Czech letters).
                var image = Raylib.LoadImageFromMemory(".png", File.ReadAllBytes(path));
                if (image.Data == null)
                {
                    Log.Warning($"The window icon {path} is not a PNG picture.");
                    continue;
                }
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                images.Add(image);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"The window icon {path} cannot be read: {e.Message}");
            }
        }
        if (images.Count == 0) return;
        var array = images.ToArray();
        fixed (Image* first = array) Raylib.SetWindowIcons(first, array.Length);
        foreach (var image in array) Raylib.UnloadImage(image);
    }

    private IAudioOutput OpenAudio()
    {
        if (!options.Sound)
        {
            Log.Info("Sound is off in the settings: the game runs silent.");
            return new NullAudioOutput(options.Clock);
        }
        var device = DesktopAudioOutput.TryOpen(Log);
        if (device is not null) return device;
        Log.Warning("No sound device can be opened: the game runs silent.");
        return new NullAudioOutput(options.Clock);
    }

    /// <summary>The most frames drawn in a second (0: no cap); set when the window opens.</summary>
    public int FrameCap { get; private set; }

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

    /// <summary>Asks the loop to end after the current frame (the program's own quit); safe from any thread.</summary>
    public void RequestClose() => closeRequested = true;

    /// <summary>Whether the window is closing: its close button was pressed or <see cref="RequestClose"/> was called.</summary>
    public bool IsClosing => closeRequested || (windowOpen && Raylib.WindowShouldClose());

    /// <summary>Runs one frame: input, the frame loop's step, drawing. False when the window is closing (nothing was run).</summary>
    public bool Step()
    {
        if (!windowOpen) throw new InvalidOperationException("The window is not open.");
        if (IsClosing) return false;
        UpdateScreenSize();
        if (!options.ScriptedInput && input.Poll(runtime.Input)) ToggleFullscreen();
        loop!.Step();

        Raylib.BeginDrawing();
        renderer!.Draw(runtime);
        Raylib.EndDrawing();
        RaylibLog.Drain();
        if (!firstFrameDrawn)
        {
            firstFrameDrawn = true;
            Log.Info("First frame drawn.");
        }
        return true;
    }

    /// <summary>Runs frames until the window is closing or <paramref name="until"/> holds after a frame.</summary>
    public void Run(Func<bool>? until = null)
    {
        while (Step())
            if (until?.Invoke() == true) break;
    }

    /// <summary>
    /// Draws the current state once more and writes exactly what the window shows as a PNG file.
    /// Returns false (with an error in the log) when the file cannot be written.
    /// </summary>
    public unsafe bool SaveScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (!windowOpen) throw new InvalidOperationException("The window is not open.");
        Raylib.BeginDrawing();
        renderer!.Draw(runtime);
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var bytes = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            using (var file = File.Create(full))
                new ImageWriter().WritePng(bytes, image.Width, image.Height, ColorComponents.RedGreenBlueAlpha, file);
            Log.Info($"Screenshot written: {full} ({image.Width}x{image.Height}).");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"The screenshot cannot be written to {path}: {e.Message}");
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
            Raylib.EndDrawing();
        }
    }

    private void ToggleFullscreen()
    {
        Raylib.ToggleBorderlessWindowed();
        UpdateScreenSize();
    }

    private void UpdateScreenSize()
    {
        runtime.Screen.Width = Raylib.GetScreenWidth();
        runtime.Screen.Height = Raylib.GetScreenHeight();
    }

    private void OnSceneLoaded(string name, int index) => renderer?.Textures.SceneChanged();

    private void OnSpriteWanted(Engine.Rendering.Sprite sprite) => renderer?.Textures.Prefetch(sprite, runtime.MainCamera?.PixelsPerUnit ?? 0f);

    /// <summary>Releases the textures, the font, the audio stream and sound device, and closes the window.</summary>
    public void Dispose()
    {
        runtime.Scenes.SceneLoaded -= OnSceneLoaded;
        runtime.Assets.SpriteWanted -= OnSpriteWanted;
        loop = null;
        renderer?.Dispose();
        renderer = null;
        audio?.Dispose();
        audio = null;
        if (windowOpen)
        {
            NativeLibraries.KeepLoaded();
            Raylib.CloseWindow();
            windowOpen = false;
        }
        if (logAttached)
        {
            RaylibLog.Detach();
            logAttached = false;
        }
    }
}
