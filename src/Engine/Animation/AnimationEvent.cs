namespace Engine.Animation;

/// <summary>A call at a time of a clip: the named method of the player's object's components, with an optional argument.</summary>
public sealed record AnimationEvent(float Time, string MethodName, object? Argument = null);
