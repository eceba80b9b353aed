using Engine.Diagnostics;
using Engine.Platform.Family;
using Microsoft.Extensions.Time.Testing;

namespace Sync.Bench;

/// <summary>One computer's family store on disk (SQLite, as the game keeps it) with a year of one child's play.</summary>
internal static class FamilyYear
{
    /// <summary>A store in <paramref name="folder"/> with the child "p" and, when <paramref name="perDay"/> is above 0, a year of play up to <paramref name="end"/>.</summary>
    public static FamilyStore Make(string folder, DateTimeOffset end, int perDay, Random random)
    {
        var clock = new FakeTimeProvider(end.AddDays(-366));
        var store = new FamilyStore(folder, clock, new Log());
        store.LoadProfilesAsync(new FamilyProfile("p", "Kuba", 3, new Dictionary<string, string> { ["numbers"] = "10" }, clock.GetUtcNow(), clock.GetUtcNow())).GetAwaiter().GetResult();
        for (var day = 365; perDay > 0 && day >= 1; day--)
        {
            var start = end.AddDays(-day);
            clock.SetUtcNow(start);
            for (var i = 0; i < perDay - 1; i++)
            {
                clock.Advance(TimeSpan.FromSeconds(90));
                if (i % 5 == 4)
                {
                    store.Record("p", "RoofExercise", new Dictionary<string, object>
                    {
                        ["Operation"] = random.Next(2) == 0 ? "+" : "-",
                        ["First"] = (long)random.Next(0, 6),
                        ["Second"] = (long)random.Next(0, 5),
                        ["Result"] = 3L,
                        ["Solved"] = 1L,
                        ["WrongDrops"] = (long)random.Next(0, 3),
                        ["Milliseconds"] = (long)random.Next(4000, 60000),
                    });
                }
                else
                {
                    store.Record("p", "FloorVisit", new Dictionary<string, object>
                    {
                        ["Floor"] = (long)random.Next(1, 11),
                        ["Species"] = (long)random.Next(0, 10),
                        ["AnimalsFed"] = (long)random.Next(1, 11),
                        ["WrongFoods"] = (long)random.Next(0, 3),
                        ["Milliseconds"] = (long)random.Next(5000, 90000),
                    });
                }
            }
            store.WritePlayTime(new PlayTime(PlayTime.NewId(start), "p", start, clock.GetUtcNow()));
            // The store's queue holds at most 10,000 writes: a day at a time, as a child plays them.
            if (!store.Flush(TimeSpan.FromMinutes(1))) throw new InvalidOperationException("the store did not take a day");
        }
        clock.SetUtcNow(end);
        store.LinkPortal("p", "kuba");
        store.SetPortalSync("p", true);
        if (!store.Flush(TimeSpan.FromMinutes(2))) throw new InvalidOperationException("the store did not take the year");
        return store;
    }
}
