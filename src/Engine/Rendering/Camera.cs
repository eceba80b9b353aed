using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// The orthographic camera: shows <see cref="OrthographicSize"/> world units above and below its
/// position, as wide as the window's aspect allows. The first active camera is the main camera.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Half the height of the view in world units.</summary>
    public float OrthographicSize { get; set; } = 5.4f;

    /// <summary>The colour behind everything.</summary>
    public Color BackgroundColor { get; set; } = Color.Black;

    /// <summary>The window's width divided by its height.</summary>
    public float Aspect => Runtime.Screen.Aspect;

    /// <summary>Screen pixels per world unit.</summary>
    public float PixelsPerUnit => Runtime.Screen.Height / (2f * OrthographicSize);

    /// <summary>A world point on the screen, in pixels, origin top left.</summary>
    public Vector2 WorldToScreen(Vector3 world)
    {
        var c = Transform.Position;
        var ppu = PixelsPerUnit;
        return new Vector2(Runtime.Screen.Width / 2f + (world.X - c.X) * ppu, Runtime.Screen.Height / 2f - (world.Y - c.Y) * ppu);
    }

    /// <summary>The world point under a screen point (pixels, origin top left) at a depth in front of the camera (the z of <paramref name="screen"/>).</summary>
    public Vector3 ScreenToWorld(Vector3 screen)
    {
        var c = Transform.Position;
        var ppu = PixelsPerUnit;
        return new Vector3(c.X + (screen.X - Runtime.Screen.Width / 2f) / ppu, c.Y - (screen.Y - Runtime.Screen.Height / 2f) / ppu, c.Z + screen.Z);
    }
}
