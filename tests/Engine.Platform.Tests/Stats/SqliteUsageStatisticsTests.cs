/*
 * Checks the usage event sink that writes straight to SQLite, with its in-memory counterpart
 * beside it. Events go in through CustomEvent and come back through ReadAll or as JSON lines, in
 * order, with UTC times and integers as long. A database that cannot be opened is logged once and
 * its events are dropped without an exception, whereas a wrong name or value throws in both sinks.
 */
using System.Text;
using System.Text.Json;
using Engine.Diagnostics;
using Engine.Platform.Stats;
using Engine.Platform.Tests.Support;

namespace Engine.Platform.Tests.Stats;

public sealed class SqliteUsageStatisticsTests : IDisposable
{
    /// <summary>
    /// Given with a two-hour offset on purpose: 10:30:15.250 at +02:00 must be stored as
    /// 08:30:15.250 UTC. The 250 milliseconds show that fractions survive.
    /// </summary>
    private static readonly DateTimeOffset Start = new(2024, 5, 1, 10, 30, 15, 250, TimeSpan.FromHours(2));

    private readonly TempFolder folder = new();
    private readonly CapturedLog captured = new();
    private readonly Log log = new() { MinimumLevel = LogLevel.Debug };
    /// <summary>
    /// Moves when a test sets Now, so two events without a change in between carry the same time.
    /// </summary>
    private readonly ManualTimeProvider clock = new(Start);

    public SqliteUsageStatisticsTests() => log.AddSink(captured);

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Keys are enumerated in the order given here, since nothing is removed from the dictionary;
    /// the tests on key order and on the JSON text rely on it.
    /// </summary>
    private static Dictionary<string, object> Map(params (string Key, object Value)[] entries) =>
        entries.ToDictionary(e => e.Key, e => e.Value);

    [Fact]
    public void Events_come_back_in_order_with_their_time_and_parameters_after_reopening()
    {
        using (var sink = new SqliteUsageStatistics(folder.Path, clock, log))
        {
            sink.CustomEvent("HomeOpen", Map());
            clock.Now = Start.AddSeconds(1);
            // Quotes, a line break, non-ASCII letters and a piece of SQL in one value: it has to
            // come back unchanged, and the table has to survive it.
            sink.CustomEvent("SettingsLogin", Map(("LevelId", 7), ("Comment", "Žák \"1\"\n'; DROP TABLE usage_events; --"), ("Version", "1.0.0")));
            clock.Now = Start.AddSeconds(2);
            // The largest long would be rounded if it went through a double on its way, so it
            // shows that integers are kept exactly.
            sink.CustomEvent("Big", Map(("n", long.MaxValue)));
        }

        using var reopened = new SqliteUsageStatistics(folder.Path, clock, log);
        var events = reopened.ReadAll();

        Assert.Equal(["HomeOpen", "SettingsLogin", "Big"], events.Select(e => e.Name));
        Assert.Equal(new DateTimeOffset(2024, 5, 1, 8, 30, 15, 250, TimeSpan.Zero), events[0].Time);
        // Needed on its own, because DateTimeOffset equality compares the instant and ignores the
        // offset. For the same reason the next check passes with the +02:00 value.
        Assert.Equal(TimeSpan.Zero, events[0].Time.Offset);
        Assert.Equal(Start.AddSeconds(1), events[1].Time);
        Assert.Empty(events[0].Parameters);
        Assert.Equal(["LevelId", "Comment", "Version"], events[1].Parameters.Keys);
        // Went in as an int; integers are read back as long.
        Assert.Equal(7L, events[1].Parameters["LevelId"]);
        Assert.Equal("Žák \"1\"\n'; DROP TABLE usage_events; --", events[1].Parameters["Comment"]);
        Assert.Equal(long.MaxValue, events[2].Parameters["n"]);
        Assert.DoesNotContain(captured.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void The_stats_listing_is_one_JSON_object_per_line()
    {
        using var sink = new SqliteUsageStatistics(folder.Path, clock, log);
        sink.CustomEvent("SettingsOpen", Map(("Version", "1.0.0")));
        sink.CustomEvent("Custom", Map(("LevelId", 3), ("Comment", "čtyři")));
        var output = new StringWriter();

        // The returned number is the count of lines written.
        Assert.Equal(2, sink.WriteJsonLines(output));

        // Pins the exact text: times in UTC with three decimals, "\n" after each line on any
        // platform, and letters such as "č" written as they are, not as escapes.
        Assert.Equal(
            "{\"time\":\"2024-05-01T08:30:15.250Z\",\"name\":\"SettingsOpen\",\"parameters\":{\"Version\":\"1.0.0\"}}\n"
            + "{\"time\":\"2024-05-01T08:30:15.250Z\",\"name\":\"Custom\",\"parameters\":{\"LevelId\":3,\"Comment\":\"čtyři\"}}\n",
            output.ToString());
    }

    [Fact]
    public void A_database_that_cannot_be_opened_is_logged_and_events_are_dropped()
    {
        var path = Path.Combine(folder.Path, SqliteUsageStatistics.FileName);
        var garbage = Encoding.ASCII.GetBytes(new string('x', 4096));
        File.WriteAllBytes(path, garbage);

        // The constructor does not throw on the unreadable file; the failure shows in IsOpen and
        // the log.
        using var sink = new SqliteUsageStatistics(folder.Path, clock, log);
        sink.CustomEvent("HomeOpen", Map(("Version", "1")));

        Assert.False(sink.IsOpen);
        Assert.Empty(sink.ReadAll());
        // One error for the failed opening. The dropped event adds none.
        Assert.Single(captured.Lines, l => l.Level == LogLevel.Error);
        // This sink leaves a file it cannot read as it was, byte for byte, and does not replace
        // it.
        Assert.Equal(garbage, File.ReadAllBytes(path));
    }

    [Fact]
    public void A_data_folder_that_is_a_file_is_logged_and_events_are_dropped()
    {
        // A file in place of the folder, so the database can be neither found nor created.
        var notAFolder = Path.Combine(folder.Path, "file");
        File.WriteAllText(notAFolder, "");

        using var sink = new SqliteUsageStatistics(notAFolder, clock, log);
        sink.CustomEvent("HomeOpen", Map());

        Assert.False(sink.IsOpen);
        Assert.Single(captured.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// An empty name, then values of the unsupported kinds: a fraction, a bool and a null. Each
    /// goes to both sinks.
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
        using var sink = new SqliteUsageStatistics(folder.Path, clock, log);
        var memory = new MemoryUsageStatistics(clock);

        // ThrowsAny also accepts derived types such as ArgumentNullException, so the sinks may
        // differ in which one they throw.
        Assert.ThrowsAny<ArgumentException>(() => sink.CustomEvent(name, parameters));
        Assert.ThrowsAny<ArgumentException>(() => memory.CustomEvent(name, parameters));
        // A refused event must leave nothing behind in either sink.
        Assert.Empty(sink.ReadAll());
        Assert.Empty(memory.Events);
    }

    [Fact]
    public void The_memory_sink_keeps_what_the_database_sink_would_and_a_copy_of_the_parameters()
    {
        using var sink = new SqliteUsageStatistics(folder.Path, clock, log);
        var memory = new MemoryUsageStatistics(clock);
        var parameters = Map(("LevelId", 2), ("Comment", "a"));

        sink.CustomEvent("E", parameters);
        memory.CustomEvent("E", parameters);
        // Changed after both calls. A sink that kept the caller's dictionary would now show the
        // new text.
        parameters["Comment"] = "changed later";

        var stored = Assert.Single(sink.ReadAll());
        var kept = Assert.Single(memory.Events);
        Assert.Equal(stored.Time, kept.Time);
        Assert.Equal(stored.Parameters, kept.Parameters);
        Assert.Equal("a", kept.Parameters["Comment"]);
        var lines = new StringWriter();
        UsageEventJson.WriteLines(memory.Events, lines);
        // Parses as a single document because exactly one event was written; the line break at the
        // end is plain whitespace to JSON.
        using var parsed = JsonDocument.Parse(lines.ToString());
        Assert.Equal(2, parsed.RootElement.GetProperty("parameters").GetProperty("LevelId").GetInt32());
    }
}
