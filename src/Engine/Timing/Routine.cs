using System.Collections;
using Engine.Core;

namespace Engine.Timing;

/// <summary>
/// A running routine: a C# iterator started by a component and resumed on the main loop after each wait.
/// Lifecycle: runs to its first wait when started; ends when the iterator finishes, when it is stopped,
/// when its component is destroyed or when the component's object is deactivated. An ended routine never resumes.
/// </summary>
public sealed class Routine
{
    // The innermost iterator runs; the ones it was yielded from wait below it (made only when a routine nests).
    private IEnumerator? top;
    private Stack<IEnumerator>? outer;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        top = body;
    }

    /// <summary>The component that owns the routine.</summary>
    public Component Owner { get; }

    /// <summary>True until the routine has ended.</summary>
    public bool IsRunning { get; private set; } = true;

    /// <summary>Ends the routine; it will not resume.</summary>
    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        Owner.Routines?.Remove(this);
    }

    /// <summary>Advances to the next wait and returns what was yielded, or ends the routine.</summary>
    internal bool MoveNext(out object? yielded)
    {
        while (IsRunning && top is not null)
        {
            if (!top.MoveNext())
            {
                top = outer is { Count: > 0 } ? outer.Pop() : null;
                continue;
            }
            var current = top.Current;
            if (current is IEnumerator nested)
            {
                (outer ??= new Stack<IEnumerator>()).Push(top);
                top = nested;
                continue;
            }
            yielded = current;
            return true;
        }
        Stop();
        yielded = null;
        return false;
    }
}
