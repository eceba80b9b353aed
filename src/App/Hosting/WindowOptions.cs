namespace App.Hosting;

/// <summary>The window (configuration section "Window").</summary>
public sealed class WindowOptions
{
    /// <summary>Width in pixels when not fullscreen.</summary>
    public int Width { get; set; } = 1280;

    /// <summary>Height in pixels when not fullscreen.</summary>
    public int Height { get; set; } = 720;

    /// <summary>Start fullscreen.</summary>
    public bool Fullscreen { get; set; }
}
