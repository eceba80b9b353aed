using System.Buffers;

namespace Engine.Core;

/// <summary>
/// A copy of an object's component list in a buffer rented from the shared pool, so that the engine can
/// call into every component while the list itself changes, without allocating. Dispose it once.
/// </summary>
internal struct ComponentSnapshot : IDisposable
{
    private Component[]? buffer;

    internal ComponentSnapshot(List<Component> components)
    {
        Count = components.Count;
        buffer = Count == 0 ? [] : ArrayPool<Component>.Shared.Rent(Count);
        components.CopyTo(buffer);
    }

    /// <summary>How many components the object had.</summary>
    public int Count { get; }

    /// <summary>The component at a position of the copy.</summary>
    public readonly Component this[int index] => buffer![index];

    /// <summary>Clears the copy and gives the buffer back to the pool.</summary>
    public void Dispose()
    {
        if (buffer is not { Length: > 0 } b) return;
        Array.Clear(b, 0, Count);
        ArrayPool<Component>.Shared.Return(b);
        buffer = null;
    }
}
