namespace Engine.Tweening;

/// <summary>Easing curves of tweens.</summary>
public enum Ease
{
    /// <summary>Constant speed.</summary>
    Linear,
    /// <summary>Slow start.</summary>
    InQuad,
    /// <summary>Slow end.</summary>
    OutQuad,
    /// <summary>Slow start and end.</summary>
    InOutQuad,
    /// <summary>Overshoots a little at the end.</summary>
    OutBack,
}
