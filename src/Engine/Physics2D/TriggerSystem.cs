using System.Numerics;
using Engine.Core;

namespace Engine.Physics2D;

/// <summary>
/// Finds which enabled trigger areas overlap, once a step, on a uniform grid (so the cost grows with the
/// number of areas, not its square), and tells both objects of each pair that began or ended.
/// </summary>
public sealed class TriggerSystem
{
    private readonly EngineRuntime runtime;
    private readonly List<TriggerArea2D> areas = new();
    private readonly HashSet<(TriggerArea2D, TriggerArea2D)> current = new();
    private readonly HashSet<(TriggerArea2D, TriggerArea2D)> next = new();
    private readonly Dictionary<(int, int), List<int>> grid = new();
    /// <summary>
    /// Emptied cell lists kept for reuse, so that rebuilding the grid each step rarely allocates.
    /// </summary>
    private readonly Stack<List<int>> spareCells = new();
    private readonly List<(TriggerArea2D, TriggerArea2D)> ended = new();
    private readonly List<(TriggerArea2D, TriggerArea2D)> began = new();
    private readonly List<(TriggerArea2D, TriggerArea2D)> endedNow = new();
    private readonly List<(TriggerArea2D, TriggerArea2D)> beganNow = new();
    private readonly List<int> large = new();
    /// <summary>
    /// Pairs already in current whose enter call is still to come; Unregister drops these without
    /// an exit call.
    /// </summary>
    private readonly HashSet<(TriggerArea2D, TriggerArea2D)> unannounced = new();
    /// <summary>
    /// Each area's position in areas, which makes removal independent of the count; the two must
    /// change together.
    /// </summary>
    private readonly Dictionary<TriggerArea2D, int> index = new();
    // Each area's shape, world centre and half extents, read once a step.
    private Bounds[] bounds = new Bounds[16];

    private readonly record struct Bounds(TriggerShape Shape, Vector2 Center, Vector2 Half);

    /// <summary>Areas spanning more grid cells than this are tested against every area instead of being filed in cells.</summary>
    private const int MaxCellsPerArea = 64;

    internal TriggerSystem(EngineRuntime runtime) => this.runtime = runtime;

    /// <summary>The pairs overlapping after the last step.</summary>
    public IReadOnlyCollection<(TriggerArea2D, TriggerArea2D)> Overlapping => current;

    internal void Register(TriggerArea2D area)
    {
        if (index.ContainsKey(area)) return;
        index[area] = areas.Count;
        areas.Add(area);
    }

    internal void Unregister(TriggerArea2D area)
    {
        if (!index.Remove(area, out var i)) return;
        var last = areas.Count - 1;
        // The last area fills the gap: removing Q from [P, Q, R, S] gives [P, S, R], and S's index
        // becomes 1. List order therefore says nothing about age.
        if (i != last)
        {
            areas[i] = areas[last];
            index[areas[i]] = i;
        }
        areas.RemoveAt(last);
        List<(TriggerArea2D, TriggerArea2D)>? gone = null;
        foreach (var pair in current)
            if (pair.Item1 == area || pair.Item2 == area) (gone ??= new()).Add(pair);
        if (gone is null) return;
        // A handler may disable further areas while it is told: each of those runs its own removal.
        foreach (var pair in gone) current.Remove(pair);
        // A pair whose beginning has not been told yet ends silently: nobody heard it begin.
        foreach (var pair in gone)
            if (!unannounced.Remove(pair)) Notify(pair, false);
    }

    internal void Step()
    {
        next.Clear();
        if (areas.Count > 1)
        {
            ReadBounds();
            FileInGrid(CellSize());
            FindOverlaps();
        }
        if (!Compare()) return;
        Announce();
    }

    // Each area's shape, centre and half extents, read once for the step.
    private void ReadBounds()
    {
        if (bounds.Length < areas.Count) Array.Resize(ref bounds, Math.Max(areas.Count, bounds.Length * 2));
        for (var i = 0; i < areas.Count; i++)
        {
            var area = areas[i];
            bounds[i] = new Bounds(area.Shape, area.WorldCenter, area.WorldHalfExtents);
        }
    }

    // Files each area in the grid cells it covers; an area covering too many goes to the large ones instead.
    private void FileInGrid(float cell)
    {
        foreach (var list in grid.Values) { list.Clear(); spareCells.Push(list); }
        grid.Clear();
        large.Clear();
        for (var i = 0; i < areas.Count; i++)
        {
            var (min, max) = CellRange(bounds[i], cell);
            if ((long)(max.x - min.x + 1) * (max.y - min.y + 1) > MaxCellsPerArea)
            {
                large.Add(i);
                continue;
            }
            for (var x = min.x; x <= max.x; x++)
                for (var y = min.y; y <= max.y; y++)
                {
                    if (!grid.TryGetValue((x, y), out var list))
                    {
                        list = spareCells.Count > 0 ? spareCells.Pop() : new List<int>();
                        grid[(x, y)] = list;
                    }
                    list.Add(i);
                }
        }
    }

    // The overlapping pairs that notice each other into next: within each cell, and each large area against all.
    private void FindOverlaps()
    {
        foreach (var list in grid.Values)
        {
            for (var a = 0; a < list.Count; a++)
                for (var b = a + 1; b < list.Count; b++)
                {
                    var (i, j) = list[a] < list[b] ? (list[a], list[b]) : (list[b], list[a]);
                    AddIfOverlapping(i, j);
                }
        }
        foreach (var i in large)
        {
            for (var j = 0; j < areas.Count; j++)
                if (j != i) AddIfOverlapping(i, j);
        }
    }

    private void AddIfOverlapping(int i, int j)
    {
        var a = areas[i];
        var b = areas[j];
        if (a.Notices(b) && Overlap(i, j)) next.Add(Key(a, b));
    }

    // The pairs that ended and began since the last step; next becomes current. False when none changed.
    private bool Compare()
    {
        ended.Clear();
        foreach (var pair in current) if (!next.Contains(pair)) ended.Add(pair);
        began.Clear();
        foreach (var pair in next) if (!current.Contains(pair)) began.Add(pair);
        current.Clear();
        foreach (var pair in next) current.Add(pair);
        return ended.Count > 0 || began.Count > 0;
    }

    // Tells the ended pairs, then the begun ones in creation order. Handlers may disable or enable areas while
    // they are told, which changes the lists: tell from copies, and skip a beginning whose pair has ended again.
    private void Announce()
    {
        endedNow.Clear();
        endedNow.AddRange(ended);
        began.Sort(ByCreationOrder);
        beganNow.Clear();
        beganNow.AddRange(began);
        foreach (var pair in beganNow) unannounced.Add(pair);
        try
        {
            foreach (var pair in endedNow) Notify(pair, false);
            foreach (var pair in beganNow)
                if (unannounced.Remove(pair) && current.Contains(pair)) Notify(pair, true);
        }
        finally
        {
            unannounced.Clear();
            endedNow.Clear();
            beganNow.Clear();
        }
    }

    private static readonly Comparison<(TriggerArea2D, TriggerArea2D)> ByCreationOrder = (p, q) => Order(p).CompareTo(Order(q));

    private static (long, long) Order((TriggerArea2D A, TriggerArea2D B) p) => (p.A.GameObject.CreationOrder, p.B.GameObject.CreationOrder);

    /// <summary>
    /// Puts the earlier-created object's area first, so a pair of objects with different creation
    /// orders has one key whichever side it is found from.
    /// </summary>
    private static (TriggerArea2D, TriggerArea2D) Key(TriggerArea2D a, TriggerArea2D b) =>
        a.GameObject.CreationOrder <= b.GameObject.CreationOrder ? (a, b) : (b, a);

    private bool Overlap(int i, int j)
    {
        var a = bounds[i];
        var b = bounds[j];
        return TriggerArea2D.Overlaps(a.Shape, a.Center, a.Half, b.Shape, b.Center, b.Half);
    }

    /// <summary>
    /// Twice the average of the areas' longer sides: sides 1, 1, 1 and 5 average 2 and give cells
    /// of 4. The lower limit keeps CellRange from dividing by zero when all areas have no size.
    /// </summary>
    private float CellSize()
    {
        var sum = 0f;
        for (var i = 0; i < areas.Count; i++)
        {
            var h = bounds[i].Half;
            sum += MathF.Max(h.X, h.Y) * 2;
        }
        return Math.Max(0.01f, sum / areas.Count * 2);
    }

    /// <summary>
    /// Both ends are inclusive: centre 3, half extent 1.5 and cell 2 give 0.75 to 2.25, so cells 0
    /// to 2.
    /// </summary>
    private static ((int x, int y) min, (int x, int y) max) CellRange(in Bounds a, float cell)
    {
        var c = a.Center;
        var h = a.Half;
        // Floor, unlike a bare cast, sends -0.25 to cell -1 rather than 0; the clamp keeps the
        // value within int.
        static int F(float v) => (int)MathF.Floor(Math.Clamp(v, -1e6f, 1e6f));
        return ((F((c.X - h.X) / cell), F((c.Y - h.Y) / cell)), (F((c.X + h.X) / cell), F((c.Y + h.Y) / cell)));
    }

    private static void Notify((TriggerArea2D A, TriggerArea2D B) pair, bool enter)
    {
        Tell(pair.A, pair.B, enter);
        Tell(pair.B, pair.A, enter);
    }

    private static void Tell(TriggerArea2D self, TriggerArea2D other, bool enter)
    {
        // A destroyed object hears of no new overlap, but its remaining components are still told
        // of endings.
        if (self.GameObject.IsDestroyed && enter) return;
        // A snapshot, since handlers may change the component list; the destroyed check below is
        // made at each turn because an earlier handler may have destroyed a later component.
        using var components = self.GameObject.SnapshotComponents();
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is not ITriggerHandler h || c.IsDestroyedInternal) continue;
            // A failure is swallowed only when ReportFailure returns true; otherwise it leaves
            // Tell and the remaining calls are skipped.
            try
            {
                if (enter) h.OnTriggerEnter2D(other);
                else h.OnTriggerExit2D(other);
            }
            catch (Exception e) when (c.Runtime.ReportFailure(c, e)) { }
        }
    }

    /// <summary>Forgets every area (used when the runtime ends).</summary>
    internal void Clear()
    {
        // The pairs are dropped without exit calls.
        areas.Clear();
        index.Clear();
        current.Clear();
    }

}
