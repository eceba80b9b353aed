using System.Collections;
using System.Reflection;
using Engine.Core;

namespace Engine.Timing;

/// <summary>
/// Resumes routines and runs delayed calls of one runtime, once a frame, on the main loop.
/// Timed entries come due in order of their due time; each runs with game time set to the moment it
/// came due. A wait of zero seconds, or a wait for the next frame, resumes on the following frame.
/// Each component keeps its own routines and delayed calls, so stopping or forgetting them costs only
/// what that component has.
/// </summary>
public sealed class Scheduler
{
    /// <summary>How close to the frame's time a due time counts as come (absorbs the rounding of summed frame steps).</summary>
    internal const double DueTolerance = 1e-9;

    internal sealed class Entry
    {
        public required Component Owner;
        public Routine? Routine;
        public Action? Call;
        public string? Method;
        public bool Cancelled;
        public Func<bool>? Until;
        public IWaitCondition? Condition;
        public Routine? Awaited;
        public long Frame;
    }

    private readonly GameTime time;
    private readonly PriorityQueue<Entry, (double Due, long Seq)> timed = new();
    private List<Entry> nextFrame = new();
    private List<Entry> nextFrameSpare = new();
    private List<Entry> untils = new();
    private List<Entry> untilsSpare = new();
    private readonly Dictionary<(Type, string), MethodInfo?> methods = new();
    private readonly Stack<Entry> spareEntries = new();
    private long seq;

    internal Scheduler(GameTime time) => this.time = time;

    /// <summary>Number of routines and calls waiting (for diagnostics and tests).</summary>
    public int PendingCount => timed.Count + nextFrame.Count + untils.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (owner.IsDestroyedInternal || !owner.GameObject.ActiveInHierarchy)
            throw new InvalidOperationException($"Cannot start a routine on '{owner.GameObject.Name}': the object is not active.");
        var routine = new Routine(owner, body);
        (owner.Routines ??= new List<Routine>()).Add(routine);
        Entry entry;
        if (spareEntries.Count > 0)
        {
            entry = spareEntries.Pop();
            entry.Owner = owner;
            entry.Routine = routine;
        }
        else entry = new Entry { Owner = owner, Routine = routine };
        Advance(entry);
        return routine;
    }

    internal void StopAll(Component owner)
    {
        var list = owner.Routines;
        if (list is null || list.Count == 0) return;
        foreach (var r in list.ToArray()) r.Stop();
    }

    internal void StopAllOnObject(GameObject obj)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++) StopAll(components[i]);
    }

    internal void Forget(Component owner)
    {
        StopAll(owner);
        var calls = owner.Invokes;
        if (calls is null) return;
        foreach (var e in calls) e.Cancelled = true;
        calls.Clear();
    }

    internal void Invoke(Component owner, string methodName, double delay)
    {
        var method = FindMethod(owner.GetType(), methodName)
            ?? throw new InvalidOperationException($"{owner.GetType().Name} has no parameterless method '{methodName}' to invoke.");
        var entry = new Entry { Owner = owner, Method = methodName };
        entry.Call = () => method.Invoke(owner, System.Reflection.BindingFlags.DoNotWrapExceptions, null, null, null);
        Schedule(entry, delay);
    }

    /// <summary>Runs <paramref name="call"/> after <paramref name="delay"/> seconds unless cancelled through the returned handle.</summary>
    internal DelayedCall Invoke(Component owner, Action call, double delay)
    {
        ArgumentNullException.ThrowIfNull(call);
        var entry = new Entry { Owner = owner, Call = call };
        Schedule(entry, delay);
        return new DelayedCall(() => Cancel(entry), () => entry.Cancelled || entry.Call is null);
    }

    private static void Cancel(Entry entry)
    {
        if (entry.Cancelled || entry.Call is null) return;
        entry.Cancelled = true;
        entry.Owner.Invokes?.Remove(entry);
    }

    internal void CancelInvoke(Component owner, string? methodName)
    {
        var calls = owner.Invokes;
        if (calls is null) return;
        foreach (var e in calls)
            if (methodName is null || e.Method == methodName) e.Cancelled = true;
        calls.RemoveAll(e => e.Cancelled);
    }

    internal static bool IsInvoking(Component owner, string methodName) =>
        owner.Invokes?.Exists(e => e.Method == methodName && !e.Cancelled) ?? false;

    private MethodInfo? FindMethod(Type type, string name)
    {
        if (methods.TryGetValue((type, name), out var m)) return m;
        m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        methods[(type, name)] = m;
        return m;
    }

    private void Schedule(Entry entry, double delay)
    {
        if (entry.Call is not null)
        {
            if (entry.Owner.IsDestroyedInternal) return;
            (entry.Owner.Invokes ??= new List<Entry>()).Add(entry);
        }
        if (delay > 0) timed.Enqueue(entry, (time.Time + delay, seq++));
        else { entry.Frame = time.FrameCount; nextFrame.Add(entry); }
    }

    /// <summary>Keeps the entry of a routine that has ended, for the next routine to start; it is in no queue.</summary>
    private void Retire(Entry entry)
    {
        entry.Routine = null;
        entry.Until = null;
        entry.Condition = null;
        entry.Awaited = null;
        entry.Owner = null!;
        spareEntries.Push(entry);
    }

    private void Advance(Entry entry)
    {
        var routine = entry.Routine!;
        if (!routine.IsRunning || !routine.MoveNext(out var yielded))
        {
            Retire(entry);
            return;
        }
        // The entry that resumed the routine has left every queue: it waits again for what was yielded.
        var next = entry;
        next.Until = null;
        next.Condition = null;
        next.Awaited = null;
        switch (yielded)
        {
            case null:
                next.Frame = time.FrameCount;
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
                next.Awaited = other;
                untils.Add(next);
                break;
            default:
                routine.Stop();
                throw new InvalidOperationException($"A routine of {entry.Owner.GetType().Name} yielded {yielded.GetType().Name}, which is not a wait.");
        }
    }

    private void Run(Entry e)
    {
        if (e.Cancelled) return;
        if (e.Routine is not null)
        {
            if (!e.Routine.IsRunning)
            {
                Retire(e);
                return;
            }
            var owner = e.Owner;
            if (owner.IsDestroyedInternal || !owner.GameObject.ActiveInHierarchy)
            {
                e.Routine.Stop();
                Retire(e);
                return;
            }
            try { Advance(e); }
            catch (Exception ex) when (owner.Runtime.ReportFailure(owner, ex)) { }
        }
        else if (e.Call is not null)
        {
            var call = e.Call;
            e.Call = null;
            e.Owner.Invokes?.Remove(e);
            if (e.Owner.IsDestroyedInternal) return;
            try { call(); }
            catch (Exception ex) when (e.Owner.Runtime.ReportFailure(e.Owner, ex)) { }
        }
    }

    /// <summary>Runs everything that is due in this frame.</summary>
    internal void RunDue()
    {
        (nextFrame, nextFrameSpare) = (nextFrameSpare, nextFrame);
        var frame = time.FrameCount;
        foreach (var e in nextFrameSpare)
        {
            // Asked for during this frame (pointer events, Start, Update): it belongs to the next one.
            if (e.Frame >= frame) nextFrame.Add(e);
            else Run(e);
        }
        nextFrameSpare.Clear();

        if (untils.Count > 0)
        {
            (untils, untilsSpare) = (untilsSpare, untils);
            foreach (var e in untilsSpare)
            {
                if (e.Routine is { IsRunning: false })
                {
                    Retire(e);
                    continue;
                }
                if (e.Cancelled) continue;
                bool done = e.Awaited is { } awaited ? !awaited.IsRunning : e.Condition?.IsDone ?? e.Until!();
                if (done) Run(e);
                else untils.Add(e);
            }
            untilsSpare.Clear();
        }

        var frameTime = time.FrameTime;
        while (timed.TryPeek(out var entry, out var key) && key.Due <= frameTime + DueTolerance)
        {
            timed.Dequeue();
            if (entry.Routine is { IsRunning: false })
            {
                Retire(entry);
                continue;
            }
            if (entry.Cancelled) continue;
            time.Time = key.Due;
            try { Run(entry); }
            finally { time.RestoreFrameTime(); }
        }
    }
}
