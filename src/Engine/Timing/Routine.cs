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
    private readonly Stack<IEnumerator> stack = new();

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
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
        while (IsRunning && stack.Count > 0)
        {
            var top = stack.Peek();
            if (!top.MoveNext())
            {
                stack.Pop();
                continue;
            }
            var current = top.Current;
            if (current is IEnumerator nested)
            {
                stack.Push(nested);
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
