using System.Numerics;

namespace Engine.Input;

/// <summary>One finger on the screen in this frame: its id, screen position in pixels (origin top left) and phase.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase);
