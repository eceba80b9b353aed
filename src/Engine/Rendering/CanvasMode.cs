namespace Engine.Rendering;

/// <summary>Where a canvas lays out its interface elements.</summary>
public enum CanvasMode
{
    /// <summary>In the world, in world units, sorted with the sprites.</summary>
    World,
    /// <summary>Over the screen, in pixels of a 1920x1080 reference screen, above the world.</summary>
    ScreenOverlay,
}
