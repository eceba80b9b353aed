using System.Numerics;
using Engine.Input;

namespace Engine.Desktop;

/// <summary>
/// Turns the fingers the system reports each frame (id and position) into touches with their phase:
/// a new id began, a known id moved or stayed, an id that is gone ended at its last position.
/// Lifecycle: one per host, fed once a frame.
/// </summary>
public sealed class TouchTracker
{
    private readonly Dictionary<int, Vector2> previous = new();
    private readonly Dictionary<int, Vector2> current = new();

    /// <summary>How many fingers are down after the last update.</summary>
    public int Count => previous.Count;

    /// <summary>Reports this frame's fingers to <paramref name="input"/>; the first finger still down, if any, is returned.</summary>
    public (int Id, Vector2 Position)? Update(ReadOnlySpan<(int Id, Vector2 Position)> fingers, InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        current.Clear();
        (int, Vector2)? first = null;
        foreach (var (id, position) in fingers)
        {
            if (!current.TryAdd(id, position)) continue;
            first ??= (id, position);
            var phase = !previous.TryGetValue(id, out var before) ? TouchPhase.Began
                : Vector2.DistanceSquared(before, position) > 0.25f ? TouchPhase.Moved
                : TouchPhase.Stationary;
            input.AddTouch(new Touch(id, position, phase));
        }
        foreach (var (id, position) in previous)
            if (!current.ContainsKey(id)) input.AddTouch(new Touch(id, position, TouchPhase.Ended));
        previous.Clear();
        foreach (var (id, position) in current) previous[id] = position;
        return first;
    }
}
