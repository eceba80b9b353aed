namespace Engine.Rendering;

/// <summary>What one draw item is.</summary>
public enum DrawKind
{
    /// <summary>A textured quad.</summary>
    Sprite,
    /// <summary>A filled rectangle.</summary>
    Rectangle,
    /// <summary>A line of text.</summary>
    Text,
}
