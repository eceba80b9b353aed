namespace Engine.Desktop;

/// <summary>How the desktop host opens its window and sound device.</summary>
public sealed class DesktopHostOptions
{
    /// <summary>The window's title.</summary>
    public string Title { get; init; } = "Počítání s výtahem";

    /// <summary>
    /// The program's identifier, ASCII: the window's class (X11 WM_CLASS, the Wayland app id), which a
    /// desktop entry's StartupWMClass names so the desktop shows the window under the entry's icon.
    /// </summary>
    public string AppId { get; init; } = "pocitani-s-vytahem";

    /// <summary>The program's version, as the system's about and audio panels show it.</summary>
    public string AppVersion { get; init; } = "";

    /// <summary>PNG pictures of the window's icon, one per size; the system picks the sizes it shows.</summary>
    public IReadOnlyList<string> IconPaths { get; init; } = [];

    /// <summary>The window's width when it is not fullscreen (in the desktop's coordinates: more pixels on a high-DPI display).</summary>
    public int Width { get; init; } = 1280;

    /// <summary>The window's height when it is not fullscreen.</summary>
    public int Height { get; init; } = 720;

    /// <summary>Start fullscreen (F11 and Alt+Enter switch at any time).</summary>
    public bool Fullscreen { get; init; }

    /// <summary>
    /// The most frames drawn in a second, so that a driver without vsync does not draw flat out: 0 for the
    /// display's refresh rate (60 where the display does not tell it), null for no cap (benchmarks on a
    /// stepped clock). With vsync in effect at that rate the cap waits for nothing.
    /// </summary>
    public int? MaxFramesPerSecond { get; init; } = 0;

    /// <summary>Open the sound device; when false, or when no device opens, the game runs silent.</summary>
    public bool Sound { get; init; } = true;

    /// <summary>The font file (TrueType) that every text is drawn in.</summary>
    public required string FontPath { get; init; }

    /// <summary>The clock that frame steps, the frame cap and the silent output's audio clock are read from.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>The longest step one frame advances the game (a stalled frame does not jump further).</summary>
    public double MaxFrameSeconds { get; init; } = 0.1;

    /// <summary>
    /// When true the host reads no mouse, touches or keys: the runtime's input belongs to a script (a
    /// benchmark or test filling it from a frame pump).
    /// </summary>
    public bool ScriptedInput { get; init; }

    /// <summary>
    /// When true a sprite's decoded pixels are dropped once its texture is on the graphics card, so the
    /// pictures are held once; for a run with one window (a second window could not upload them again).
    /// </summary>
    public bool ReleaseSpritePixels { get; init; }
}
