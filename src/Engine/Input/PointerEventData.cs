using System.Numerics;
using Engine.Core;

namespace Engine.Input;

/// <summary>
/// A pointer event on an interface element: screen position, movement since the last event, and what was
/// pressed. The pointer system fills one object for every call, so a handler reads it during its call and
/// copies what it wants to keep.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>Which pointer sent the event: <see cref="PointerSystem.MousePointerId"/> for the mouse, else the finger's id.</summary>
    public int PointerId { get; internal set; } = PointerSystem.MousePointerId;

    /// <summary>The pointer's screen position in pixels, origin top left.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Screen movement since the previous event.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>The element that was pressed first.</summary>
    public GameObject? PressedObject { get; internal set; }

    /// <summary>The element under the pointer now, if any.</summary>
    public GameObject? HoveredObject { get; internal set; }
}
