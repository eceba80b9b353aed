/*
 * Holds one child's profile, records and last clearing time in memory, so that a test can act as
 * the family through Play, Clear, Rename and DeleteChild and then look at what a sync changed.
 * ReadAsync hands the sync a snapshot, and ApplyAsync merges what the sync decided. Both work
 * under the lock that also guards the other changes to the records.
 */
using Vorlane.Sync;

namespace Portal.Tests;

/// <summary>One computer's family store of one child, in memory, as the sync sees it.</summary>
public sealed class MemorySyncStore(string device, SyncProfile profile) : ISyncStore
{
    private readonly object gate = new();
    private readonly Dictionary<string, SyncRecord> records = new(StringComparer.Ordinal);

    public string Device { get; } = device;

    public SyncProfile? Profile { get; private set; } = profile;

    public DateTimeOffset? ClearedBefore { get; private set; }

    public int Applied { get; private set; }

    public IReadOnlyList<SyncRecord> Records
    {
        get
        {
            lock (gate) return records.Values.OrderBy(r => r.Made).ThenBy(r => r.Id, StringComparer.Ordinal).ToList();
        }
    }

    /// <summary>A record made on this computer.</summary>
    public SyncRecord Play(DateTimeOffset made, long floor)
    {
        var record = new SyncRecord(Guid.NewGuid().ToString("N"), Device, "floor", made, new Dictionary<string, object> { ["floor"] = floor });
        lock (gate) records.Add(record.Id, record);
        return record;
    }

    /// <summary>A grown-up's "delete the records" at <paramref name="at"/>.</summary>
    public void Clear(DateTimeOffset at)
    {
        lock (gate)
        {
            // Strictly before: a record made exactly at the given time stays.
            foreach (var id in records.Values.Where(r => r.Made < at).Select(r => r.Id).ToList()) records.Remove(id);
            ClearedBefore = at;
        }
    }

    public void Rename(string name, DateTimeOffset at) => Profile = Profile! with { Name = name, Changed = at };

    /// <summary>A grown-up deletes the child at <paramref name="at"/>: the records go, the delete stays for the sync.</summary>
    public void DeleteChild(DateTimeOffset at)
    {
        lock (gate)
        {
            // Clear takes the same lock again, which C# allows the thread that holds it.
            // ClearedBefore still tells the sync of the deletion once Profile is null.
            Clear(at);
            Profile = null;
        }
    }

    public Task<SyncLocal?> ReadAsync(string profileId, CancellationToken cancel)
    {
        lock (gate)
        {
            // Ids and times go out for all records, but whole records only for those this device
            // made.
            return Task.FromResult<SyncLocal?>(new SyncLocal(Profile, ClearedBefore, records.Values.ToDictionary(r => r.Id, r => r.Made, StringComparer.Ordinal),
                records.Values.Where(r => r.Device == Device).ToList()));
        }
    }

    public Task<bool> ApplyAsync(string profileId, SyncChanges changes, CancellationToken cancel)
    {
        lock (gate)
        {
            // Clearing comes first, so it cannot remove a record that arrives in the same changes.
            if (changes.ClearBefore is { } before) Clear(before);
            foreach (var r in changes.NewRecords)
            {
                // A known id may come again only with a later Made; an equal time fails the test.
                Assert.True(!records.TryGetValue(r.Id, out var kept) || kept.Made < r.Made, "a record added twice");
                records[r.Id] = r;
            }
            if (changes.Profile is not null) Profile = changes.Profile;
            Applied++;
        }
        return Task.FromResult(true);
    }
}
