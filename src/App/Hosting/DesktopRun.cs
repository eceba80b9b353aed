using System.ComponentModel;
using System.Reflection;
using Engine.Core;
using Engine.Desktop;

namespace App.Hosting;

/// <summary>
/// Runs the program in its window: opens the desktop host, starts the first scene, and loops until the
/// window closes, the time limit has passed, or the screenshot has been written; after the first frame it
/// runs the run's warm-up (what the start need not wait for). Lifecycle: one per run.
/// </summary>
public sealed class DesktopRun : App.Kiosk.IGuardedWindow
{
    private readonly EngineRuntime runtime;
    private readonly AppSettings settings;
    private DesktopHost? openHost;
    private readonly string dataFolder;
    private readonly Action? afterFirstFrame;

    /// <summary>Creates the run of a runtime with the build's settings and the run's data folder; <paramref name="afterFirstFrame"/> runs once the first frame is on screen.</summary>
    public DesktopRun(EngineRuntime runtime, AppSettings settings, string dataFolder, Action? afterFirstFrame = null)
    {
        this.afterFirstFrame = afterFirstFrame;
        this.runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        this.settings = settings ?? throw new ArgumentNullException(nameof(settings));
        this.dataFolder = Path.GetFullPath(dataFolder);
        StartFullscreen = settings.Window.Fullscreen;
    }

    /// <summary>The program's identifier: the window's class (X11 WM_CLASS, the Wayland app id), as the desktop entry's StartupWMClass names it.</summary>
    public const string AppId = "pocitani-s-vytahem";

    /// <summary>The window's title.</summary>
    public const string Title = "Počítání s výtahem";

    /// <summary>The program's version (the package's, without the build's source revision).</summary>
    public static string Version { get; } =
        typeof(DesktopRun).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "";

    /// <summary>Connects to the window system ahead of the run (on the thread that runs it), while the caller reads its settings; dispose after the run.</summary>
    public static IDisposable StartWindowSystem() => DesktopHost.StartWindowSystem(Title, AppId, Version);

    /// <summary>
    /// The window's close button was pressed: set <see cref="CancelEventArgs.Cancel"/> to keep the game
    /// open. Raised on the run's thread, between frames.
    /// </summary>
    public event EventHandler<CancelEventArgs>? CloseRequested;

    /// <summary>
    /// The fullscreen key (F11, Alt+Enter) was pressed: set <see cref="CancelEventArgs.Cancel"/> to keep the window
    /// as it is. Raised on the run's thread, between frames.
    /// </summary>
    public event EventHandler<CancelEventArgs>? FullscreenSwitchRequested;

    /// <summary>Whether the window opens fullscreen; the build's setting (Window:Fullscreen) until something asks for more.</summary>
    public bool StartFullscreen { get; set; }

    /// <summary>Ends the run after the current frame without asking <see cref="CloseRequested"/> (nothing before the window is open); safe from any thread.</summary>
    public void RequestClose() => openHost?.RequestClose();

    /// <summary>What the window's close button does: asks <see cref="CloseRequested"/>; true when the window may close.</summary>
    public bool AskClose()
    {
        var ask = new CancelEventArgs();
        CloseRequested?.Invoke(this, ask);
        return !ask.Cancel;
    }

    /// <summary>The bundled font inside the assets folder.</summary>
    public static string FontPath(string assetsRoot) => Path.Combine(assetsRoot, "Fonts", "DejaVuSans.ttf");

    /// <summary>The window's icon pictures inside the assets folder (the sizes a window manager picks from).</summary>
    public static IReadOnlyList<string> IconPaths(string assetsRoot) =>
        new[] { 16, 24, 32, 48, 64, 128, 256 }.Select(size => Path.Combine(assetsRoot, "Icon", $"icon-{size}.png")).ToList();

    /// <summary>Runs; returns the exit code (0, or 1 when the screenshot could not be written).</summary>
    public int Run(Action<EngineRuntime> start, LaunchOptions launch)
    {
        ArgumentNullException.ThrowIfNull(start);
        ArgumentNullException.ThrowIfNull(launch);
        Directory.CreateDirectory(dataFolder);
        using var host = new DesktopHost(runtime, new DesktopHostOptions
        {
            Title = Title,
            AppId = AppId,
            AppVersion = Version,
            Width = settings.Window.Width,
            Height = settings.Window.Height,
            Fullscreen = StartFullscreen,
            MaxFramesPerSecond = settings.Window.MaxFramesPerSecond,
            Sound = settings.Sound.Enabled,
            FontPath = FontPath(runtime.Assets.Root),
            IconPaths = IconPaths(runtime.Assets.Root),
            Clock = TimeProvider.System,
            ReleaseSpritePixels = true,
        });
        host.CloseRequested += (_, e) => e.Cancel |= !AskClose();
        host.FullscreenSwitchRequested += (sender, e) => FullscreenSwitchRequested?.Invoke(this, e);
        openHost = host;
        host.Open();
        using var interrupt = Interrupt.OnSignal(host.RequestClose);
        start(runtime);
        var first = true;
        while (host.Step())
        {
            if (first)
            {
                first = false;
                afterFirstFrame?.Invoke();
            }
            var elapsed = runtime.Time.UnscaledTime;
            if (launch.ScreenshotPath is { } shot && elapsed >= launch.ScreenshotAt - 1e-9)
                return host.SaveScreenshot(shot) ? 0 : 1;
            if (launch.QuitAfter is { } limit && elapsed >= limit - 1e-9) break;
        }
        if (launch.ScreenshotPath is not null)
        {
            runtime.Log.Error("The window was closed before the screenshot was taken.");
            return 1;
        }
        runtime.Log.Info("The window is closed.");
        return 0;
    }
}
