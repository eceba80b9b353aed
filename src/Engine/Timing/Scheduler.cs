using System.Collections;
using System.Reflection;
using Engine.Core;

namespace Engine.Timing;

/// <summary>
/// Resumes routines and runs delayed calls of one runtime, once a frame, on the main loop.
/// Timed entries come due in order of their due time; each runs with game time set to the moment it
/// came due. A wait of zero seconds, or a wait for the next frame, resumes on the following frame.
/// </summary>
public sealed class Scheduler
{
    private sealed class Entry
    {
        public required Component Owner;
        public Routine? Routine;
        public Action? Call;
        public string? Method;
        public bool Cancelled;
        public Func<bool>? Until;
        public IWaitCondition? Condition;
    }

    private readonly GameTime time;
    private readonly PriorityQueue<Entry, (double Due, long Seq)> timed = new();
    private List<Entry> nextFrame = new();
    private List<Entry> nextFrameSpare = new();
    private readonly List<Entry> untils = new();
    private readonly List<Entry> invokes = new();
    private readonly Dictionary<(Type, string), MethodInfo?> methods = new();
    private long seq;

    internal Scheduler(GameTime time) => this.time = time;

    /// <summary>Number of routines and calls waiting (for diagnostics and tests).</summary>
    public int PendingCount => timed.Count + nextFrame.Count + untils.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (!owner.GameObject.ActiveInHierarchy)
            throw new InvalidOperationException($"Cannot start a routine on '{owner.GameObject.Name}': the object is not active.");
        var routine = new Routine(owner, body);
        Advance(new Entry { Owner = owner, Routine = routine });
        return routine;
    }

    internal void StopAll(Component owner)
    {
        foreach (var e in Enumerate())
            if (e.Owner == owner && e.Routine is not null) e.Routine.Stop();
    }

    internal void StopAllOnObject(GameObject obj)
    {
        foreach (var e in Enumerate())
            if (e.Routine is not null && e.Owner.GameObject == obj) e.Routine.Stop();
    }

    internal void Forget(Component owner)
    {
        foreach (var e in Enumerate())
            if (e.Owner == owner) { e.Cancelled = true; e.Routine?.Stop(); }
        invokes.RemoveAll(e => e.Owner == owner);
    }

    private IEnumerable<Entry> Enumerate()
    {
        foreach (var (e, _) in timed.UnorderedItems) yield return e;
        foreach (var e in nextFrame) yield return e;
        foreach (var e in untils) yield return e;
    }

    internal void Invoke(Component owner, string methodName, double delay)
    {
        var method = FindMethod(owner.GetType(), methodName)
            ?? throw new InvalidOperationException($"{owner.GetType().Name} has no parameterless method '{methodName}' to invoke.");
        var entry = new Entry { Owner = owner, Method = methodName };
        entry.Call = () => method.Invoke(owner, null);
        invokes.Add(entry);
        Schedule(entry, delay);
    }

    /// <summary>Runs <paramref name="call"/> after <paramref name="delay"/> seconds unless cancelled through the returned handle.</summary>
    internal DelayedCall Invoke(Component owner, Action call, double delay)
    {
        var entry = new Entry { Owner = owner, Call = call };
        Schedule(entry, delay);
        return new DelayedCall(() => entry.Cancelled = true, () => entry.Cancelled || entry.Call is null);
    }

    internal void CancelInvoke(Component owner, string? methodName)
    {
        foreach (var e in invokes)
            if (e.Owner == owner && (methodName is null || e.Method == methodName)) e.Cancelled = true;
        invokes.RemoveAll(e => e.Cancelled);
    }

    internal bool IsInvoking(Component owner, string methodName) =>
        invokes.Exists(e => e.Owner == owner && e.Method == methodName && !e.Cancelled);

    private MethodInfo? FindMethod(Type type, string name)
    {
        if (methods.TryGetValue((type, name), out var m)) return m;
        m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        methods[(type, name)] = m;
        return m;
    }

    private void Schedule(Entry entry, double delay)
    {
        if (delay > 0) timed.Enqueue(entry, (time.Time + delay, seq++));
        else nextFrame.Add(entry);
    }

    private void Advance(Entry entry)
    {
        var routine = entry.Routine!;
        if (!routine.IsRunning) return;
        if (!routine.MoveNext(out var yielded)) return;
        var next = new Entry { Owner = entry.Owner, Routine = routine };
        switch (yielded)
        {
            case null:
                nextFrame.Add(next);
                break;
            case WaitForSeconds w:
                Schedule(next, w.Seconds);
                break;
            case WaitUntil u:
                next.Until = u.Condition;
                untils.Add(next);
                break;
            case IWaitCondition c:
                next.Condition = c;
                untils.Add(next);
                break;
            case Routine other:
                next.Until = () => !other.IsRunning;
                untils.Add(next);
                break;
            default:
                throw new InvalidOperationException($"A routine of {entry.Owner.GetType().Name} yielded {yielded.GetType().Name}, which is not a wait.");
        }
    }

    private void Run(Entry e)
    {
        if (e.Cancelled) return;
        if (e.Routine is not null)
        {
            if (!e.Routine.IsRunning) return;
            var owner = e.Owner;
            if (owner.IsDestroyedInternal || !owner.GameObject.ActiveInHierarchy)
            {
                e.Routine.Stop();
                return;
            }
            Advance(e);
        }
        else if (e.Call is not null)
        {
            if (e.Owner.IsDestroyedInternal) return;
            var call = e.Call;
            e.Call = null;
            invokes.Remove(e);
            call();
        }
    }

    /// <summary>Runs everything that is due in this frame.</summary>
    internal void RunDue()
    {
        (nextFrame, nextFrameSpare) = (nextFrameSpare, nextFrame);
        foreach (var e in nextFrameSpare) Run(e);
        nextFrameSpare.Clear();

        if (untils.Count > 0)
        {
            var snapshot = untils.ToArray();
            untils.Clear();
            foreach (var e in snapshot)
            {
                if (e.Cancelled || e.Routine is { IsRunning: false }) continue;
                bool done = e.Condition?.IsDone ?? e.Until!();
                if (done) Run(e);
                else untils.Add(e);
            }
        }

        var frameTime = time.FrameTime;
        while (timed.TryPeek(out var entry, out var key) && key.Due <= frameTime)
        {
            timed.Dequeue();
            time.Time = key.Due;
            try { Run(entry); }
            finally { time.RestoreFrameTime(); }
        }
    }
}
