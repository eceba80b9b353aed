/*
 * Holds a row lock on one child's slot through a database connection of its own, then sends three
 * portal calls without awaiting them: a save to the locked slot, another child's save and that
 * child's counter increment. The last two must be answered while the first still waits. Once the
 * lock is gone, the first must succeed and its text must be the one stored.
 */
using Npgsql;
using Portal.Hosting;
using Tests.Shared;

namespace Portal.Tests;

/// <summary>On PostgreSQL writers are not queued behind each other: a save held up in the database holds up only saves of its own slot.</summary>
public sealed class PostgresWriterTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [SkippableFact]
    public async Task While_one_childs_slot_is_locked_by_a_long_write_another_childs_save_and_increment_are_answered()
    {
        using var db = TestStore.Open(TestStore.Postgres);
        await using var portal = await RunningPortal.StartAsync(folder.Path, store: db);
        Assert.Equal(0, await PortalCommand.RunAsync(["seed", "--data-dir", folder.Path, $"--Portal:Database={db.Database}", "--nick", "anna", "--password", "jiné heslo"],
            new StringWriter(), new StringWriter()));
        using var raw = new RawClient(portal);
        var (kuba, _) = await raw.LogIn("kuba", RunningPortal.Password);
        var (anna, annaTicket) = await raw.LogIn("anna", "jiné heslo");
        object Save(string token, string metadata) => new { token, slotNumber = 1, metaData = metadata, data = new[] { new { name = "a", state = "1" } } };
        // The slot's row has to exist before the lock is taken: FOR UPDATE locks just the rows its
        // query finds.
        await raw.Call("AppState", "saveAppState", Save(kuba, "first"));

        // A transaction of its own keeps kuba's slot locked, as a large save in progress would.
        await using var holder = new NpgsqlConnection(db.Database);
        await holder.OpenAsync();
        await using var held = await holder.BeginTransactionAsync();
        // With no OF clause, FOR UPDATE locks the rows of both joined tables, so kuba's row in
        // users is held too, until the transaction ends.
        await using (var lockRow = new NpgsqlCommand("SELECT 1 FROM slots s JOIN users u ON u.id = s.user_id WHERE u.nick = 'kuba' FOR UPDATE", holder, held))
            await lockRow.ExecuteScalarAsync();

        var blocked = raw.Call("AppState", "saveAppState", Save(kuba, "second"));
        var other = raw.Call("AppState", "saveAppState", Save(anna, "anna"));
        var counted = raw.Call("Metric", "incrementCounter", new
        {
            key = "floors",
            increment = 1,
            token = anna,
            signature = Portal.Services.MetricService.Signature(SeedOptions.DefaultCounterConstant, annaTicket, 1),
        });
        Assert.Equal("ok", (await other.WaitAsync(TimeSpan.FromSeconds(30))).GetProperty("status").GetString());
        Assert.Equal("ok", (await counted.WaitAsync(TimeSpan.FromSeconds(30))).GetProperty("status").GetString());
        // Shows that the lock really was in the way; without this check the two answers above
        // would prove nothing.
        Assert.False(blocked.IsCompleted);

        // Changes no data, but ends the lock so that the waiting save can go on.
        await held.RollbackAsync();
        Assert.Equal("ok", (await blocked.WaitAsync(TimeSpan.FromSeconds(30))).GetProperty("status").GetString());
        Assert.Equal("second", (await raw.Call("AppState", "getAppStates", new { token = kuba })).GetProperty("slots")[0].GetProperty("metadata").GetString());
    }
}
