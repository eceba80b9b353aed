using System.Numerics;

namespace Engine.Access;

/// <summary>A rectangle on the screen in pixels (origin top left): its centre and its size.</summary>
public readonly record struct ScreenBox(Vector2 Center, Vector2 Size);
