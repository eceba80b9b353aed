namespace Engine.Rendering;

/// <summary>The size of the window or screen in pixels, kept up to date by the host.</summary>
public sealed class ScreenInfo
{
    private int width = 1920;
    private int height = 1080;

    /// <summary>Width in pixels.</summary>
    public int Width { get => width; set => width = Math.Max(1, value); }

    /// <summary>Height in pixels.</summary>
    public int Height { get => height; set => height = Math.Max(1, value); }

    /// <summary>Width divided by height.</summary>
    public float Aspect => (float)width / height;
}
