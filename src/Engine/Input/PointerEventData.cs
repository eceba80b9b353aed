using System.Numerics;
using Engine.Core;

namespace Engine.Input;

/// <summary>A pointer event on an interface element: screen position, movement since the last event, and what was pressed.</summary>
public sealed class PointerEventData
{
    /// <summary>Which pointer sent the event: <see cref="PointerSystem.MousePointerId"/> for the mouse, else the finger's id.</summary>
    public int PointerId { get; init; } = PointerSystem.MousePointerId;

    /// <summary>The pointer's screen position in pixels, origin top left.</summary>
    public Vector2 Position { get; init; }

    /// <summary>Screen movement since the previous event.</summary>
    public Vector2 Delta { get; init; }

    /// <summary>The element that was pressed first.</summary>
    public GameObject? PressedObject { get; init; }

    /// <summary>The element under the pointer now, if any.</summary>
    public GameObject? HoveredObject { get; init; }
}
