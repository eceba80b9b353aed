/*
 * Keeps one child's profile and records in a dictionary by record id, standing in for a store on
 * disk. PlayYear and PlayDay fill it with made-up play, ReadAsync hands its state to a sync pass
 * and ApplyAsync takes in what the pass brought. Records of other devices share the dictionary
 * with the store's own, told apart by their Device. Nothing is locked, so play and sync must take
 * turns.
 */
using Vorlane.Sync;

namespace Sync.Bench;

/// <summary>One computer's records of one child in memory, as the sync sees a family store.</summary>
internal sealed class YearStore(string device) : ISyncStore
{
    private readonly Dictionary<string, SyncRecord> records = new(StringComparer.Ordinal);
    private SyncProfile profile = new("Kuba", 3, new Dictionary<string, string> { ["numbers"] = "10", ["dailyPlayTime"] = "30" }, DateTimeOffset.UnixEpoch);

    public int Count => records.Count;

    /// <summary>A year of play up to <paramref name="end"/>: <paramref name="perDay"/> records a day (floors, a roof sum every fifth, one time of play).</summary>
    public void PlayYear(DateTimeOffset end, int perDay, Random random)
    {
        for (var day = 365; day >= 1; day--) PlayDay(end.AddDays(-day), perDay, random);
    }

    public void PlayDay(DateTimeOffset start, int perDay, Random random)
    {
        for (var i = 0; i < perDay; i++)
        {
            var made = start.AddMinutes(i * 1.5);
            // The last record is tested first and wins over the rule of every fifth: with 20 a
            // day, i = 4, 9 and 14 are roof sums, 19 is the time of play and the other 16 are
            // floors.
            var record = i == perDay - 1
                ? new SyncRecord(Guid.NewGuid().ToString("N"), device, "play", made, new Dictionary<string, object> { ["start"] = start.ToUnixTimeMilliseconds(), ["end"] = made.ToUnixTimeMilliseconds() })
                : i % 5 == 4
                    ? new SyncRecord(Guid.NewGuid().ToString("N"), device, "roof", made, new Dictionary<string, object>
                    {
                        ["op"] = random.Next(2) == 0 ? "+" : "-",
                        ["a"] = (long)random.Next(0, 6),
                        ["b"] = (long)random.Next(0, 5),
                        ["solved"] = 1L,
                        ["misdrops"] = (long)random.Next(0, 3),
                        ["ms"] = (long)random.Next(4000, 60000),
                    })
                    : new SyncRecord(Guid.NewGuid().ToString("N"), device, "floor", made, new Dictionary<string, object>
                    {
                        ["floor"] = (long)random.Next(1, 11),
                        ["species"] = (long)random.Next(0, 10),
                        ["fed"] = (long)random.Next(1, 11),
                        ["wrong"] = (long)random.Next(0, 3),
                        ["ms"] = (long)random.Next(5000, 90000),
                    });
            records.Add(record.Id, record);
        }
    }

    /// <summary>
    /// Gives the times of all records, whatever their device, but full records only for this
    /// device, so those received from another computer are not offered as its own. The profile id
    /// is not looked at, as the store holds one child.
    /// </summary>
    public Task<SyncLocal?> ReadAsync(string profileId, CancellationToken cancel) =>
        Task.FromResult<SyncLocal?>(new SyncLocal(profile, null, records.Values.ToDictionary(r => r.Id, r => r.Made, StringComparer.Ordinal), records.Values.Where(r => r.Device == device).ToList()));

    /// <summary>
    /// Setting by id makes a repeated record replace itself instead of adding to the count. Without
    /// a new profile the present one stays.
    /// </summary>
    public Task<bool> ApplyAsync(string profileId, SyncChanges changes, CancellationToken cancel)
    {
        foreach (var r in changes.NewRecords) records[r.Id] = r;
        if (changes.Profile is not null) profile = changes.Profile;
        return Task.FromResult(true);
    }
}
