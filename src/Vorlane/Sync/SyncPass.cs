using Engine.Diagnostics;
using Vorlane.Network.Data;

namespace Vorlane.Sync;

/// <summary>
/// One sync of a child between the family store and the game's slot on the portal: list the slot, load the
/// states that changed since this run last saw them, merge them into the store (one transaction), then save the
/// slot with this device's own states rebuilt from the store and every other device's states as they were (less
/// what a grown-up deleted), and check that the save is what the portal now lists. A state that cannot be read is
/// logged once and left as it stands; nothing here deletes a local record except a grown-up's delete.
/// Lifecycle: one per run, called by the scheduler from a background task, one pass at a time; it keeps the
/// states it read, by hash, so that an unchanged state is not loaded again.
/// </summary>
public sealed class SyncPass
{
    private readonly ISyncStore store;
    private readonly Log log;
    private readonly TimeProvider time;
    private readonly SyncOptions options;
    private readonly Dictionary<string, (string Hash, string Text, SyncReadResult Read)> seen = new(StringComparer.Ordinal);
    private readonly HashSet<string> logged = new(StringComparer.Ordinal);
    private string seenAccount = "";

    /// <summary>A pass over <paramref name="store"/> with <paramref name="options"/>.</summary>
    public SyncPass(ISyncStore store, Log log, TimeProvider time, SyncOptions options)
    {
        this.store = store ?? throw new ArgumentNullException(nameof(store));
        this.log = log ?? throw new ArgumentNullException(nameof(log));
        this.time = time ?? throw new ArgumentNullException(nameof(time));
        this.options = options ?? throw new ArgumentNullException(nameof(options));
    }

    /// <summary>Syncs <paramref name="job"/>'s child through <paramref name="portal"/> (opened here when it is not).</summary>
    public async Task<SyncOutcome> RunAsync(SyncJob job, SyncPortal portal, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(job);
        ArgumentNullException.ThrowIfNull(portal);
        if (!string.Equals(seenAccount, job.Account, StringComparison.OrdinalIgnoreCase))
        {
            seen.Clear();
            seenAccount = job.Account;
        }
        var retried = false;
        while (true)
        {
            if (!portal.IsOpen)
            {
                var opened = await portal.OpenAsync(cancel).ConfigureAwait(false);
                if (opened != SyncCall.Done) return Ended(opened, portal, job);
            }
            var outcome = await ExchangeAsync(job, portal, cancel).ConfigureAwait(false);
            // A refusal after the session was open is most often a token that died: one more try with a new one.
            if (outcome is { Result: SyncResult.Refused } && !retried)
            {
                retried = true;
                await portal.CloseAsync(cancel).ConfigureAwait(false);
                continue;
            }
            return outcome;
        }
    }

    private SyncOutcome Ended(SyncCall call, SyncPortal portal, SyncJob job)
    {
        var result = call == SyncCall.Refused ? SyncResult.Refused : SyncResult.Offline;
        Once($"open:{result}:{portal.LastProblem}", $"Sync: the portal session for the child's account {job.Account} could not be opened ({portal.LastProblem}); trying again later.");
        return new SyncOutcome(result);
    }

    private async Task<SyncOutcome> ExchangeAsync(SyncJob job, SyncPortal portal, CancellationToken cancel)
    {
        var slot = options.Slot;
        var (listed, metadata) = await portal.ListAsync(slot, cancel).ConfigureAwait(false);
        if (listed != SyncCall.Done) return Failed(listed, portal);
        var index = SyncFormat.ReadIndex(metadata);
        if (index is null && metadata is not null)
        {
            Once($"index:{SyncFormat.Hash(metadata)}", $"Sync: slot {slot} on the portal does not hold this game's index; it is written anew (nothing here is deleted).");
        }
        index ??= new Dictionary<string, string>();

        var now = time.GetUtcNow();
        var (call, states, loaded) = await LoadStatesAsync(job, portal, index, now, cancel).ConfigureAwait(false);
        if (call != SyncCall.Done) return Failed(call, portal);

        var local = await store.ReadAsync(job.ProfileId, cancel).ConfigureAwait(false);
        if (local is null) return new SyncOutcome(SyncResult.NoProfile);
        var remote = states.Where(s => s.Read.State is not null).Select(s => s.Read.State!).ToList();
        var changes = SyncMerge.Plan(local, remote, job.KeepFrom, job.FirstSync);
        if (!changes.IsEmpty && !await store.ApplyAsync(job.ProfileId, changes, cancel).ConfigureAwait(false))
        {
            return new SyncOutcome(SyncResult.StoreUnavailable);
        }
        ReportMerge(job, changes);

        var (kept, left) = SyncMerge.Fit(SlotStates(job, local, changes, remote, states), s => s.Month, s => s.Text.Length + s.Name.Length, options.Budget);
        if (left.Count > 0)
        {
            Once($"budget:{left.Count}:{left[0].Name}", $"Sync: slot {slot} keeps the newest months only; {left.Count} older state(s) stay on the computers that have them.");
        }

        var written = kept.ToDictionary(s => s.Name, s => SyncFormat.Hash(s.Text), StringComparer.Ordinal);
        var outcome = new SyncOutcome(SyncResult.Done, changes.NewRecords.Count, changes.ClearBefore is not null, changes.Profile is not null, 0, loaded);
        if (Same(written, index)) return outcome;
        return await SaveAsync(job, portal, kept, written, now, outcome, cancel).ConfigureAwait(false);
    }

    // The slot's listed states, those seen unchanged from this run's memory and the others loaded and read; a state
    // listed but gone is left out. Not Done when a load failed; the characters loaded come with the states.
    private async Task<(SyncCall Call, List<(string Name, string Text, SyncReadResult Read)> States, long Loaded)> LoadStatesAsync(
        SyncJob job, SyncPortal portal, IReadOnlyDictionary<string, string> index, DateTimeOffset now, CancellationToken cancel)
    {
        var slot = options.Slot;
        long loaded = 0;
        var states = new List<(string Name, string Text, SyncReadResult Read)>();
        foreach (var (name, hash) in index.OrderBy(i => i.Key, StringComparer.Ordinal))
        {
            if (seen.TryGetValue(name, out var known) && known.Hash == hash)
            {
                states.Add((name, known.Text, known.Read));
                continue;
            }
            var (call, text) = await portal.LoadAsync(slot, name, cancel).ConfigureAwait(false);
            if (call == SyncCall.Refused)
            {
                // Listed but gone: another computer saved the slot meanwhile. It is left out; its owner writes it again.
                Once($"missing:{name}:{hash}", $"Sync: the state {name} is listed in slot {slot} but cannot be loaded; it is left out.");
                continue;
            }
            if (call != SyncCall.Done) return (call, states, loaded);
            loaded += text!.Length;
            var read = SyncFormat.Read(name, text, job.Account, options.KnownKinds, now);
            var actual = SyncFormat.Hash(text);
            if (read.Refusal is { } why) Once($"refused:{name}:{actual}", $"Sync: the state {name} on the portal is skipped: {why}.");
            else if (read.SkippedRecords > 0)
                Once($"skipped:{name}:{actual}", $"Sync: {read.SkippedRecords} record(s) of the state {name} on the portal skipped ({read.FirstSkipReason}).");
            seen[name] = (actual, text, read);
            states.Add((name, text, read));
        }
        return (SyncCall.Done, states, loaded);
    }

    // Says in the log what the merge brought into the store.
    private void ReportMerge(SyncJob job, SyncChanges changes)
    {
        var foreignOwn = changes.NewRecords.Count(r => r.Device == job.Device);
        if (foreignOwn > 0)
        {
            // This device's id on records it does not hold: a data folder copied to another computer, or restored
            // from an older copy. The records are kept (nothing is lost); the two computers now share one id.
            Once($"device:{job.Device}", $"Sync: the portal holds {foreignOwn} record(s) under this computer's id that it does not have (a data folder copied to another computer?); they are kept.");
        }
        if (changes.NewRecords.Count > 0 || changes.ClearBefore is not null || changes.Profile is not null)
        {
            log.Info($"Sync: {changes.NewRecords.Count} record(s) from other computers added"
                + (changes.ClearBefore is not null ? ", a delete made on another computer carried out" : "")
                + (changes.Profile is not null ? ", the profile taken from another computer" : "") + ".");
        }
    }

    // What the slot should hold: this device's own states rebuilt from the store, and every other device's as they
    // came, less what a grown-up deleted.
    private static List<(string Name, string Text, SyncMonth? Month)> SlotStates(SyncJob job, SyncLocal local, SyncChanges changes,
        IReadOnlyList<SyncState> remote, List<(string Name, string Text, SyncReadResult Read)> states)
    {
        var cleared = SyncMerge.LatestClear(local.ClearedBefore, remote);
        var slotStates = new List<(string Name, string Text, SyncMonth? Month)>();
        foreach (var own in SyncMerge.OwnStates(job.Account, job.Device, local, changes, job.KeepFrom))
        {
            slotStates.Add((own.Name, SyncFormat.Write(own), own.Month));
        }
        foreach (var (name, text, read) in states)
        {
            if (!SyncNames.TryParse(name, out var device, out var month) || device == job.Device) continue;
            if (read.State is not { } state)
            {
                // Not readable here (a newer version, damaged): kept as it stands for its owner.
                slotStates.Add((name, text, month));
                continue;
            }
            var pruned = SyncMerge.Pruned(state, cleared);
            if (pruned is null) continue;
            // Unchanged, it goes back as it came, with any records this program could not read (a newer game's, say).
            slotStates.Add((name, ReferenceEquals(pruned, state) ? text : SyncFormat.Write(pruned), month));
        }
        return slotStates;
    }

    // Saves the slot, remembers this device's states as saved, and lists the slot again: another index there means
    // another computer saved at the same time.
    private async Task<SyncOutcome> SaveAsync(SyncJob job, SyncPortal portal, IReadOnlyList<(string Name, string Text, SyncMonth? Month)> kept,
        Dictionary<string, string> written, DateTimeOffset now, SyncOutcome outcome, CancellationToken cancel)
    {
        var slot = options.Slot;
        var newMetadata = SyncFormat.WriteIndex(written);
        var data = kept.Select(s => new StateData { name = s.Name, state = s.Text }).ToList();
        var saved = await portal.SaveAsync(slot, newMetadata, data, cancel).ConfigureAwait(false);
        if (saved != SyncCall.Done) return Failed(saved, portal);
        foreach (var s in kept)
        {
            if (!SyncNames.TryParse(s.Name, out var device, out _) || device != job.Device) continue;
            seen[s.Name] = (written[s.Name], s.Text, SyncFormat.Read(s.Name, s.Text, job.Account, options.KnownKinds, now));
        }

        var (checkedCall, listed) = await portal.ListAsync(slot, cancel).ConfigureAwait(false);
        if (checkedCall != SyncCall.Done) return Failed(checkedCall, portal);
        var savedChars = data.Sum(d => (long)d.state!.Length);
        if (listed != newMetadata)
        {
            Once("conflict", $"Sync: another computer saved slot {slot} at the same time; syncing again soon (nothing here is deleted).");
            return outcome with { Result = SyncResult.Conflict, SavedChars = savedChars };
        }
        logged.Remove("conflict");
        return outcome with { SavedChars = savedChars };
    }

    private static bool Same(Dictionary<string, string> a, IReadOnlyDictionary<string, string> b) =>
        a.Count == b.Count && a.All(p => b.TryGetValue(p.Key, out var h) && h == p.Value);

    private SyncOutcome Failed(SyncCall call, SyncPortal portal)
    {
        var result = call == SyncCall.Refused ? SyncResult.Refused : SyncResult.Offline;
        Once($"call:{result}:{portal.LastProblem}", $"Sync: the portal's saved states could not be used ({portal.LastProblem}); trying again later.");
        return new SyncOutcome(result);
    }

    // Writes a warning the first time its key comes up in this run.
    private void Once(string key, string message)
    {
        if (logged.Add(key)) log.Warning(message);
    }
}
