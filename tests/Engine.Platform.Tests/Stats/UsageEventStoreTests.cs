/*
 * Checks the usage event side of FamilyStore: events queued by CustomEvent, written to SQLite in
 * the background and read back by ReadAll, WriteJsonLines or the static TryRead. Several tests
 * bring the database into trouble first, by damaging it, holding it from a second connection or
 * filling it with incomplete rows, and then look at the events, at IsOpen and at the captured log.
 * A held database keeps events waiting, a damaged one is replaced, and one that cannot be made
 * drops them. The memory sink is compared with the store where both must behave alike.
 */
using Engine.Platform.Family;
using System.Text;
using System.Text.Json;
using Engine.Diagnostics;
using Engine.Platform.Stats;
using Microsoft.Extensions.Time.Testing;
using Tests.Shared;

namespace Engine.Platform.Tests.Stats;

public sealed class UsageEventStoreTests : IDisposable
{
    /// <summary>
    /// The offset is deliberate: 10:30:15.250 at +02:00 is expected back as 08:30:15.250 UTC.
    /// </summary>
    private static readonly DateTimeOffset Start = new(2024, 5, 1, 10, 30, 15, 250, TimeSpan.FromHours(2));

    private readonly TempFolder folder = new();
    private readonly CapturedLog captured = new();
    /// <summary>
    /// Lowered to Debug so that the captured log also gets the less severe lines.
    /// </summary>
    private readonly Log log = new() { MinimumLevel = LogLevel.Debug };
    /// <summary>
    /// This clock stands still unless set and refuses to go back, so tests must set times in rising
    /// order.
    /// </summary>
    private readonly FakeTimeProvider clock = new(Start);

    /// <summary>
    /// Runs anew for each test case, so counts of captured lines start from none.
    /// </summary>
    public UsageEventStoreTests() => log.AddSink(captured);

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Enumeration follows the order of the arguments, which the checks on key order and on the
    /// JSON text depend on. A repeated key throws.
    /// </summary>
    private static Dictionary<string, object> Map(params (string Key, object Value)[] entries) =>
        entries.ToDictionary(e => e.Key, e => e.Value);

    // The database, made by a store with one event ("Before") in it, opened on a connection of its own as another program would.
    private Microsoft.Data.Sqlite.SqliteConnection OpenAsAnotherProgram()
    {
        // The inner store is disposed before the connection opens, which leaves the event written,
        // the tables in place and the file free.
        using (var first = new FamilyStore(folder.Path, clock, log)) first.CustomEvent("Before", Map());
        // Unpooled, so that disposing the connection gives up the file and its locks. The caller
        // owns the connection.
        var other = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(folder.Path, FamilyStore.FileName)};Pooling=False");
        other.Open();
        return other;
    }

    [Fact]
    public void Events_come_back_in_order_with_their_time_and_parameters_after_reopening()
    {
        // Nothing is flushed by hand: leaving this block disposes the store, and the reopened one
        // must find all three events, so Dispose has to write out the queue.
        using (var sink = new FamilyStore(folder.Path, clock, log))
        {
            sink.CustomEvent("HomeOpen", Map());
            clock.SetUtcNow(Start.AddSeconds(1));
            // The comment holds quotes, a line break and SQL that would drop the table if it were
            // pasted into a statement. It must come back as plain text.
            sink.CustomEvent("SettingsLogin", Map(("LevelId", 7), ("Comment", "Žák \"1\"\n'; DROP TABLE usage_events; --"), ("Version", "1.0.0")));
            clock.SetUtcNow(Start.AddSeconds(2));
            // A value that a double cannot hold exactly, so any detour through floating point
            // would show.
            sink.CustomEvent("Big", Map(("n", long.MaxValue)));
        }

        using var reopened = new FamilyStore(folder.Path, clock, log);
        var events = reopened.ReadAll();

        Assert.Equal(["HomeOpen", "SettingsLogin", "Big"], events.Select(e => e.Name));
        Assert.Equal(new DateTimeOffset(2024, 5, 1, 8, 30, 15, 250, TimeSpan.Zero), events[0].Time);
        // Checked separately because comparing two DateTimeOffset values looks at the instant and
        // not at the offset.
        Assert.Equal(TimeSpan.Zero, events[0].Time.Offset);
        Assert.Equal(Start.AddSeconds(1), events[1].Time);
        Assert.Empty(events[0].Parameters);
        // The order of the parameters is kept as well, not just their content.
        Assert.Equal(["LevelId", "Comment", "Version"], events[1].Parameters.Keys);
        Assert.Equal(7L, events[1].Parameters["LevelId"]);
        Assert.Equal("Žák \"1\"\n'; DROP TABLE usage_events; --", events[1].Parameters["Comment"]);
        Assert.Equal(long.MaxValue, events[2].Parameters["n"]);
        // An ordinary write, close and reopen must pass without a warning.
        Assert.DoesNotContain(captured.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void The_stats_listing_is_one_JSON_object_per_line()
    {
        using var sink = new FamilyStore(folder.Path, clock, log);
        sink.CustomEvent("SettingsOpen", Map(("Version", "1.0.0")));
        sink.CustomEvent("Custom", Map(("LevelId", 3), ("Comment", "čtyři")));
        var output = new StringWriter();

        // Both events were queued a moment ago and are already in the listing, so the store writes
        // what is pending before it reads.
        Assert.Equal(2, sink.WriteJsonLines(output));

        // Compared as one string, so the order of the fields, the three decimals of the time, the
        // unescaped "č" and the "\n" endings are all fixed for whoever reads the listing.
        Assert.Equal(
            "{\"time\":\"2024-05-01T08:30:15.250Z\",\"name\":\"SettingsOpen\",\"parameters\":{\"Version\":\"1.0.0\"}}\n"
            + "{\"time\":\"2024-05-01T08:30:15.250Z\",\"name\":\"Custom\",\"parameters\":{\"LevelId\":3,\"Comment\":\"čtyři\"}}\n",
            output.ToString());
    }

    [Fact]
    public void A_damaged_database_is_set_aside_and_a_fresh_one_keeps_the_events()
    {
        var path = Path.Combine(folder.Path, FamilyStore.FileName);
        // Sixteen times 256 bytes of "x", long enough to be read as a header and not a valid one.
        // An empty file would not do, as SQLite takes it for a new database.
        var garbage = Encoding.ASCII.GetBytes(new string('x', 4096));
        File.WriteAllBytes(path, garbage);

        using var sink = new FamilyStore(folder.Path, clock, log);
        sink.CustomEvent("HomeOpen", Map(("Version", "1")));
        sink.CustomEvent("SettingsOpen", Map());

        // Both events are in the fresh database, including the first, which was queued when the
        // damaged file was still to be dealt with.
        Assert.Equal(["HomeOpen", "SettingsOpen"], sink.ReadAll().Select(e => e.Name));
        Assert.True(sink.IsOpen);
        // The damaged file lives on under the suffix with its bytes untouched.
        Assert.Equal(garbage, File.ReadAllBytes(path + FamilyStore.DamagedSuffix));
        // A single warning and no error: the store recovered, and the second event does not repeat
        // the message.
        Assert.Single(captured.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("set aside", StringComparison.Ordinal));
        Assert.DoesNotContain(captured.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_database_held_by_another_program_keeps_the_events_queued_and_never_holds_up_the_caller()
    {
        using var other = OpenAsAnotherProgram();
        using (var take = other.CreateCommand())
        {
            // Takes the write lock and keeps it until the COMMIT below, so the store cannot write
            // in the meantime.
            take.CommandText = "BEGIN EXCLUSIVE";
            take.ExecuteNonQuery();
        }

        using var sink = new FamilyStore(folder.Path, clock, log);
        sink.CustomEvent("HomeOpen", Map(("LevelId", "Home")));
        sink.CustomEvent("SettingsOpen", Map());
        // Not in the database while the other program holds it, and still waiting for it.
        Assert.False(sink.Flush(TimeSpan.FromMilliseconds(1)));
        // Both events are still counted as waiting: the failed flush neither lost nor dropped
        // them.
        Assert.Equal(2, sink.Pending);

        using (var release = other.CreateCommand())
        {
            release.CommandText = "COMMIT";
            release.ExecuteNonQuery();
        }
        // Now the wait is generous, since the store has to notice that the lock is free and write
        // before it can answer true.
        Assert.True(sink.Flush(TimeSpan.FromSeconds(30)));
        // "Before" comes from the helper's store; the two queued events follow in the order they
        // were sent.
        Assert.Equal(["Before", "HomeOpen", "SettingsOpen"], sink.ReadAll().Select(e => e.Name));
        Assert.True(sink.IsOpen);
        Assert.DoesNotContain(captured.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Reading_a_database_held_by_another_program_answers_busy_after_the_wait()
    {
        var path = Path.Combine(folder.Path, FamilyStore.FileName);
        // Declared before the command, so it is disposed last and the hold lasts through the read.
        using var other = OpenAsAnotherProgram();
        using var take = other.CreateCommand();
        // A writer does not hold up readers of the database's write-ahead log; a program that takes it for itself does.
        take.CommandText = "PRAGMA locking_mode = EXCLUSIVE; BEGIN EXCLUSIVE; INSERT INTO usage_events (time, name, parameters) VALUES ('', '', '{}')";
        // The transaction is never committed; the lock goes, and the inserted row with it, when
        // the connection is disposed.
        take.ExecuteNonQuery();

        // TryRead takes a path and no open store. It gives up after about the second allowed here
        // and answers Busy, with an empty list instead of a null one.
        Assert.Equal(UsageReadResult.Busy, FamilyStore.TryRead(path, TimeSpan.FromSeconds(1), log, out var events));
        Assert.Empty(events);
        // Unlike a store waiting to write, a read that gives up is reported as an error, once,
        // because its caller gets no data.
        Assert.Single(captured.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("busy", StringComparison.Ordinal));
    }

    [Fact]
    public void A_data_folder_that_is_a_file_is_logged_and_events_are_dropped()
    {
        // The data folder's path leads to a plain file, so no database can be created inside it.
        var notAFolder = Path.Combine(folder.Path, "file");
        File.WriteAllText(notAFolder, "");

        using var sink = new FamilyStore(notAFolder, clock, log);
        sink.CustomEvent("HomeOpen", Map());

        // False although the wait is long: with no database the event cannot be written, and
        // flushing does not claim that it was.
        Assert.False(sink.Flush(TimeSpan.FromSeconds(30)));
        Assert.False(sink.IsOpen);
        // One error for the failed opening; the dropped event does not add another.
        Assert.Single(captured.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// The first case fails on its empty name, the others on their value: a fraction, a bool and a
    /// null.
    /// </summary>
    public static TheoryData<string, Dictionary<string, object>> Misuse => new()
    {
        { "", new Dictionary<string, object>() },
        { "E", new Dictionary<string, object> { ["x"] = 1.5 } },
        { "E", new Dictionary<string, object> { ["x"] = true } },
        { "E", new Dictionary<string, object> { ["x"] = null! } },
    };

    [Theory]
    [MemberData(nameof(Misuse))]
    public void A_value_that_is_neither_text_nor_integer_is_a_programming_error_in_both_sinks(string name, Dictionary<string, object> parameters)
    {
        using var sink = new FamilyStore(folder.Path, clock, log);
        var memory = new MemoryUsageStatistics(clock);

        // Thrown to the caller at the call itself and not later in the background, where nobody
        // could see which event was wrong.
        Assert.ThrowsAny<ArgumentException>(() => sink.CustomEvent(name, parameters));
        Assert.ThrowsAny<ArgumentException>(() => memory.CustomEvent(name, parameters));
        // The refused event was not queued either, or it would turn up here.
        Assert.Empty(sink.ReadAll());
        Assert.Empty(memory.Events);
    }

    [Fact]
    public void The_memory_sink_keeps_what_the_database_sink_would_and_a_copy_of_the_parameters()
    {
        using var sink = new FamilyStore(folder.Path, clock, log);
        var memory = new MemoryUsageStatistics(clock);
        var parameters = Map(("LevelId", 2), ("Comment", "a"));

        sink.CustomEvent("E", parameters);
        memory.CustomEvent("E", parameters);
        // Comes after both calls, while the store may still have the event in its queue. Neither
        // may be affected by the change.
        parameters["Comment"] = "changed later";

        var stored = Assert.Single(sink.ReadAll());
        var kept = Assert.Single(memory.Events);
        // Both took their time from the same standing clock, so the times are equal and not just
        // close.
        Assert.Equal(stored.Time, kept.Time);
        Assert.Equal(stored.Parameters, kept.Parameters);
        Assert.Equal("a", kept.Parameters["Comment"]);
        var lines = new StringWriter();
        UsageEventJson.WriteLines(memory.Events, lines);
        // Works because there is one event and so one line; with two, the text would no longer be
        // a single JSON document.
        using var parsed = JsonDocument.Parse(lines.ToString());
        Assert.Equal(2, parsed.RootElement.GetProperty("parameters").GetProperty("LevelId").GetInt32());
    }

    [Fact]
    public void A_stored_row_with_missing_values_is_skipped_with_a_warning_and_the_rest_are_listed()
    {
        // A table made by another tool, without the NOT NULL constraints.
        using (var other = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(folder.Path, FamilyStore.FileName)};Pooling=False"))
        {
            // Done before a store has opened the folder, so FamilyStore finds the table already
            // there and has to cope with its looser columns.
            other.Open();
            using var make = other.CreateCommand();
            make.CommandText =
                "CREATE TABLE usage_events (id INTEGER PRIMARY KEY AUTOINCREMENT, time TEXT, name TEXT, parameters TEXT);"
                + "INSERT INTO usage_events (time, name, parameters) VALUES ('2024-05-01T08:30:15.250Z', 'First', '{}');"
                + "INSERT INTO usage_events (time, name, parameters) VALUES (NULL, 'NoTime', '{}');"
                + "INSERT INTO usage_events (time, name, parameters) VALUES ('2024-05-01T08:30:15.250Z', NULL, '{}');"
                + "INSERT INTO usage_events (time, name, parameters) VALUES ('2024-05-01T08:30:15.250Z', 'NoParameters', NULL);"
                + "INSERT INTO usage_events (time, name, parameters) VALUES (NULL, NULL, NULL);"
                + "INSERT INTO usage_events (time, name, parameters) VALUES ('2024-05-01T08:30:16.000Z', 'Last', '{\"n\":1}');";
            make.ExecuteNonQuery();
        }

        using var sink = new FamilyStore(folder.Path, clock, log);
        var output = new StringWriter();

        // Six rows went in. Four lack a time, a name, parameters or all three, which leaves
        // "First" and "Last". Skipped rows are not counted.
        Assert.Equal(2, sink.WriteJsonLines(output));
        Assert.Equal(["First", "Last"], sink.ReadAll().Select(e => e.Name));
        // Each reading warns about the four incomplete rows, and there were two readings,
        // WriteJsonLines and ReadAll: 8 warnings, halved to 4.
        Assert.Equal(4, captured.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.Contains("missing value", StringComparison.Ordinal)) / 2);
        Assert.DoesNotContain(captured.Lines, l => l.Level == LogLevel.Error);
    }
}
