namespace App.Hosting;

/// <summary>The window (configuration section "Window").</summary>
public sealed class WindowOptions
{
    /// <summary>The largest width or height a window may ask for (the largest texture side of common GPUs).</summary>
    public const int MaxSide = 16384;

    /// <summary>Width in pixels when not fullscreen.</summary>
    public int Width { get; set; } = 1280;

    /// <summary>Height in pixels when not fullscreen.</summary>
    public int Height { get; set; } = 720;

    /// <summary>Start fullscreen.</summary>
    public bool Fullscreen { get; set; }

    /// <summary>The most frames drawn in a second; 0 for the display's refresh rate (60 where it is unknown).</summary>
    public int MaxFramesPerSecond { get; set; }
}
