namespace Vorlane.Sync;

/// <summary>
/// The merge of a child's records across computers, as pure functions. Records are a union by id: a record kept
/// here is never removed by what another computer wrote, and only replaced by the same record with a later time
/// (a time of play that went on after it was first sent). The profile's name, animal and settings take
/// the latest change by its time (a tie goes to the greater device id, so every computer picks the same). A
/// grown-up's delete is a time before which the child's records are gone; the latest such time wins everywhere,
/// here and in the portal's states. Retention drops records older than the time given, from this computer's
/// store and its own states; another device's states keep what their own device's retention keeps.
/// Stateless.
/// </summary>
public static class SyncMerge
{
    /// <summary>
    /// What to change here after reading the portal's <paramref name="remote"/> states of the child: the records
    /// not kept yet (none made before the latest delete or before <paramref name="keepFrom"/>), a newer delete, and
    /// a newer profile. With <paramref name="adoptRemote"/> (this computer's first sync of the child) the profile
    /// already on the portal wins over the one made here.
    /// </summary>
    public static SyncChanges Plan(SyncLocal local, IEnumerable<SyncState> remote, DateTimeOffset? keepFrom, bool adoptRemote)
    {
        ArgumentNullException.ThrowIfNull(local);
        ArgumentNullException.ThrowIfNull(remote);
        var states = remote.ToList();
        var cleared = LatestClear(local.ClearedBefore, states);
        // A child deleted here takes nothing more in.
        if (local.Profile is null) return new SyncChanges([], null, null);
        var from = Later(cleared, keepFrom);
        var taken = new Dictionary<string, SyncRecord>(StringComparer.Ordinal);
        foreach (var state in states)
        {
            foreach (var record in state.Records)
            {
                if (from is { } f && record.Made < f) continue;
                // The same id with a later time is the same record gone on (a time of play still open when it was sent).
                if (local.RecordTimes.TryGetValue(record.Id, out var kept) && record.Made <= kept) continue;
                if (taken.TryGetValue(record.Id, out var other) && record.Made <= other.Made) continue;
                taken[record.Id] = record;
            }
        }
        var added = taken.Values.ToList();

        SyncProfile? profile = null;
        var winner = LatestProfile(states);
        if (winner is not null && !winner.SameValues(local.Profile) && (adoptRemote || Wins(winner, local.Profile)))
        {
            profile = winner;
        }
        return new SyncChanges(added, cleared != local.ClearedBefore ? cleared : null, profile);
    }

    /// <summary>The latest delete of <paramref name="local"/> and of the profile states among <paramref name="remote"/>.</summary>
    public static DateTimeOffset? LatestClear(DateTimeOffset? local, IEnumerable<SyncState> remote)
    {
        var latest = local;
        foreach (var state in remote) latest = Later(latest, state.ClearedBefore);
        return latest;
    }

    // The latest profile among the states; a tie goes to the greater device id.
    private static SyncProfile? LatestProfile(IEnumerable<SyncState> states)
    {
        SyncProfile? best = null;
        string? bestDevice = null;
        foreach (var state in states)
        {
            if (state.Profile is not { } p) continue;
            if (best is null || p.Changed > best.Changed || (p.Changed == best.Changed && string.CompareOrdinal(state.Device, bestDevice) > 0))
            {
                best = p;
                bestDevice = state.Device;
            }
        }
        return best;
    }

    // Whether a remote profile is a later change than the one kept here (a remote tie does not replace it).
    private static bool Wins(SyncProfile remote, SyncProfile? local) => local is null || remote.Changed > local.Changed;

    /// <summary>
    /// The states this computer (<paramref name="device"/>) writes for the child after <paramref name="changes"/>:
    /// its profile state, and one state per month of the records it made itself, without those made before the
    /// latest delete or before <paramref name="keepFrom"/>.
    /// </summary>
    public static IReadOnlyList<SyncState> OwnStates(string account, string device, SyncLocal local, SyncChanges changes, DateTimeOffset? keepFrom)
    {
        ArgumentNullException.ThrowIfNull(local);
        ArgumentNullException.ThrowIfNull(changes);
        var cleared = Later(local.ClearedBefore, changes.ClearBefore);
        var from = Later(cleared, keepFrom);
        var states = new List<SyncState> { SyncState.OfProfile(account, device, changes.Profile ?? local.Profile, cleared) };
        if (local.Profile is null) return states;
        states.AddRange(local.OwnRecords
            .Where(r => r.Device == device && (from is not { } f || r.Made >= f))
            .GroupBy(r => SyncMonth.Of(r.Made))
            .OrderBy(g => g.Key)
            .Select(g => SyncState.OfMonth(account, device, g.Key, g.ToList())));
        return states;
    }

    /// <summary>
    /// Another device's month state as this computer writes it back into the slot: without the records made
    /// before <paramref name="clearedBefore"/>; null when none is left. The state itself when nothing goes.
    /// </summary>
    public static SyncState? Pruned(SyncState state, DateTimeOffset? clearedBefore)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (state.Month is null || clearedBefore is not { } cleared) return state;
        if (state.Records.All(r => r.Made >= cleared)) return state;
        var kept = state.Records.Where(r => r.Made >= cleared).ToList();
        return kept.Count == 0 ? null : state with { Records = kept };
    }

    /// <summary>
    /// The states that fit into <paramref name="budget"/> characters: every profile state, then the month states
    /// from the newest month back (within a month, in the order given). The rest are left out of the slot (they
    /// stay on every computer that has them).
    /// </summary>
    public static (IReadOnlyList<T> Kept, IReadOnlyList<T> Left) Fit<T>(IEnumerable<T> states, Func<T, SyncMonth?> month, Func<T, int> size, int budget)
    {
        ArgumentNullException.ThrowIfNull(states);
        var all = states.ToList();
        var kept = new List<T>();
        var left = new List<T>();
        var used = 0;
        foreach (var state in all.Where(s => month(s) is null).Concat(all.Where(s => month(s) is not null).OrderByDescending(s => month(s)!.Value)))
        {
            var length = size(state);
            if (month(state) is null || used + length <= budget)
            {
                kept.Add(state);
                used += length;
            }
            else
            {
                left.Add(state);
            }
        }
        return (kept, left);
    }

    private static DateTimeOffset? Later(DateTimeOffset? a, DateTimeOffset? b) =>
        a is null ? b : b is null ? a : a > b ? a : b;
}
