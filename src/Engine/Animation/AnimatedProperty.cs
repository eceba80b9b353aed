namespace Engine.Animation;

/// <summary>What an animation track changes on its target object.</summary>
public enum AnimatedProperty
{
    /// <summary>Local position (x, y, z).</summary>
    Position,
    /// <summary>Local scale (x, y, z).</summary>
    Scale,
    /// <summary>Local rotation in degrees (x).</summary>
    Rotation,
    /// <summary>Colour of the sprite renderer or interface element (r, g, b, a).</summary>
    Color,
    /// <summary>Alpha of the sprite renderer or interface element (x).</summary>
    Alpha,
    /// <summary>The sprite of the sprite renderer or interface image (stepped).</summary>
    Sprite,
    /// <summary>The object's active flag (stepped).</summary>
    Active,
}
