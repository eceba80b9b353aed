namespace Engine.Physics2D;

/// <summary>The shape of a trigger area.</summary>
public enum TriggerShape
{
    /// <summary>An axis-aligned box.</summary>
    Box,
    Circle,
}
