namespace Engine.Tweening;

/// <summary>What a tween changes.</summary>
public enum TweenKind
{
    /// <summary>The local scale.</summary>
    Scale,
    /// <summary>The world position.</summary>
    Move,
}
