using System.Diagnostics;
using System.Globalization;
using App;
using App.Hosting;
using App.Parents;
using App.Progress;
using Engine.Diagnostics;
using Engine.Platform.Family;
using Engine.Platform.Stats;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Time.Testing;
using Vorlane.Profiles;

namespace Game.Bench;

/// <summary>
/// The family database with five years of one child's records (every day 20 floor visits, 10 roof sums and two
/// times of play): how long the program's start takes (the composition with its stores, until the profiles are
/// read and today's play is known), how long the parents' corner takes to have its panels (the last 14 days read and
/// turned into panels, as the corner does), and the same corner over every record kept (what reading the whole
/// history costs), each against the same step on a folder with one day of records, measured in the same run. Also
/// the one-off migration of such a folder from the layout before the family database. Medians of the runs.
/// </summary>
public static class FamilyBench
{
    private const int Years = 5;
    private static readonly DateTimeOffset Now = new(2027, 1, 3, 9, 0, 0, TimeSpan.Zero);

    /// <summary>Builds the folders, measures, prints one line each.</summary>
    public static int Run(int runs, TextWriter output)
    {
        var root = Path.Combine(Path.GetTempPath(), "family-bench-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(root);
        try
        {
            var full = Path.Combine(root, "five-years");
            var small = Path.Combine(root, "one-day");
            var (child, rows) = Fill(full, Years * 365);
            var (smallChild, smallRows) = Fill(small, 1);
            output.WriteLine($"Five years: {rows:N0} records and times of play, {new FileInfo(Path.Combine(full, FamilyStore.FileName)).Length / 1024.0 / 1024:0.0} MB; one day: {smallRows:N0}.");
            output.WriteLine($"{"Step",-44} {"One day",10} {"Five years",11} {"Ratio",7}");
            Line(output, "start (stores, profiles, today's play)", Median(runs, () => Start(small)), Median(runs, () => Start(full)));
            var corner14Small = Median(runs, () => Corner(small, smallChild, bounded: true));
            var corner14 = Median(runs, () => Corner(full, child, bounded: true));
            Line(output, "corner, last 14 days (read + panels)", corner14Small, corner14);
            var cornerAll = Median(runs, () => Corner(full, child, bounded: false));
            Line(output, "corner over every record (read + panels)", corner14Small, cornerAll);
            output.WriteLine($"Every record against the last 14 days, five years: {cornerAll / corner14:0.0}x");
            var migrations = new List<double>();
            for (var i = 0; i < Math.Max(1, runs / 2); i++) migrations.Add(Migration(Path.Combine(root, "old-" + i.ToString(CultureInfo.InvariantCulture))));
            migrations.Sort();
            output.WriteLine($"First start of an old-layout folder with five years (the migration): {migrations[migrations.Count / 2]:0} ms");
            return 0;
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static void Line(TextWriter output, string step, double small, double full) =>
        output.WriteLine($"{step,-44} {small,8:0.0} ms {full,8:0.0} ms {full / small,6:0.0}x");

    private static double Median(int runs, Func<double> measure)
    {
        measure(); // warm-up: the first run pays for the code it loads
        var times = Enumerable.Range(0, runs).Select(_ => measure()).Order().ToList();
        return times[times.Count / 2];
    }

    // The program's composition over the folder until its profiles are read and today's play is known.
    private static double Start(string folder)
    {
        var clock = new FakeTimeProvider(Now);
        var watch = Stopwatch.StartNew();
        using var composition = new AppComposition(new AppSettings { Data = new DataOptions { Folder = folder } }, clock);
        using var runtime = composition.CreateRuntime();
        var keeper = runtime.RequireService<PlayTimeKeeper>();
        var store = runtime.RequireService<FamilyStore>();
        while (!store.Flush(TimeSpan.FromSeconds(30))) { }
        keeper.Pump();
        return watch.Elapsed.TotalMilliseconds;
    }

    // What the corner does for a chosen child: read the records in the background, then make the panels.
    private static double Corner(string folder, string child, bool bounded)
    {
        var clock = new FakeTimeProvider(Now);
        using var store = new FamilyStore(folder, clock, new Log());
        store.Flush(TimeSpan.FromSeconds(30));
        var profile = new ChildProfile(child, "Ema", 0, ProfileSettings.Default);
        var zone = TimeZoneInfo.Utc;
        var watch = Stopwatch.StartNew();
        var from = LocalDay.StartOf(LocalDay.Of(Now, zone).AddDays(-(GameOverview.Days - 1)), zone);
        var read = (bounded ? store.ReadAsync(child, from, Now) : store.ReadAsync(child)).GetAwaiter().GetResult();
        var panels = GameOverview.Make(profile, read.Entries, Now, zone);
        if (panels.Heading.Length == 0) throw new InvalidOperationException("No panels were made.");
        return watch.Elapsed.TotalMilliseconds;
    }

    private static double Migration(string folder)
    {
        Directory.CreateDirectory(folder);
        var profile = "0123456789ab";
        using (var c = Open(Path.Combine(folder, FamilyStore.FileName)))
        {
            Exec(c, "CREATE TABLE usage_events (id INTEGER PRIMARY KEY AUTOINCREMENT, time TEXT NOT NULL, name TEXT NOT NULL, parameters TEXT NOT NULL);"
                + "CREATE TABLE progress_records (id INTEGER PRIMARY KEY AUTOINCREMENT, time TEXT NOT NULL, profile TEXT NOT NULL, kind TEXT NOT NULL, parameters TEXT NOT NULL)");
            using var t = c.BeginTransaction();
            using var insert = c.CreateCommand();
            insert.CommandText = "INSERT INTO progress_records (time, profile, kind, parameters) VALUES ($time, $profile, $kind, $parameters)";
            foreach (var (time, kind, parameters) in Days(Years * 365))
            {
                insert.Parameters.Clear();
                insert.Parameters.AddWithValue("$time", Text(time.End));
                insert.Parameters.AddWithValue("$profile", profile);
                insert.Parameters.AddWithValue("$kind", kind);
                insert.Parameters.AddWithValue("$parameters", kind == ProgressKinds.PlaySession
                    ? $"{{\"Start\":\"{Text(time.Start)}\",\"Milliseconds\":{(long)(time.End - time.Start).TotalMilliseconds}}}" : parameters);
                insert.ExecuteNonQuery();
            }
            t.Commit();
        }
        File.WriteAllText(Path.Combine(folder, "preferences.json"),
            $"{{\"recordRetention\": \"forever\", \"profiles\": \"{{\\\"current\\\":\\\"{profile}\\\",\\\"profiles\\\":[{{\\\"id\\\":\\\"{profile}\\\",\\\"name\\\":\\\"Ema\\\",\\\"animal\\\":3}}]}}\"}}");
        return Start(folder);
    }

    // A folder in the family layout with one child and that many days of records up to now, written in one transaction.
    private static (string Child, int Rows) Fill(string folder, int days)
    {
        var clock = new FakeTimeProvider(Now);
        string child;
        using (var setup = new FamilyStore(folder, clock, new Log()))
        {
            var profiles = new ProfileStore(new Engine.Platform.Storage.FilePreferenceStore(folder, new Log()), setup, clock, new Log());
            child = profiles.Current.Id;
            // Kept for ever, so that the start prunes nothing of the five years.
            profiles.SetRetention(RecordRetention.Forever);
            setup.Flush(TimeSpan.FromSeconds(30));
        }
        var rows = 0;
        using var c = Open(Path.Combine(folder, FamilyStore.FileName));
        using var t = c.BeginTransaction();
        using var record = c.CreateCommand();
        record.CommandText = "INSERT INTO records (id, profile, device, time, kind, parameters) VALUES ($id, $profile, 'bench', $time, $kind, $parameters)";
        using var play = c.CreateCommand();
        play.CommandText = "INSERT INTO play_times (id, profile, device, began, ended) VALUES ($id, $profile, 'bench', $began, $ended)";
        foreach (var (time, kind, parameters) in Days(days))
        {
            var command = kind == ProgressKinds.PlaySession ? play : record;
            command.Parameters.Clear();
            command.Parameters.AddWithValue("$id", PlayTime.NewId(time.End));
            command.Parameters.AddWithValue("$profile", child);
            if (kind == ProgressKinds.PlaySession)
            {
                command.Parameters.AddWithValue("$began", Text(time.Start));
                command.Parameters.AddWithValue("$ended", Text(time.End));
            }
            else
            {
                command.Parameters.AddWithValue("$time", Text(time.End));
                command.Parameters.AddWithValue("$kind", kind);
                command.Parameters.AddWithValue("$parameters", parameters);
            }
            command.ExecuteNonQuery();
            rows++;
        }
        t.Commit();
        return (child, rows);
    }

    // Every day up to yesterday: two times of play of 20 minutes with 10 floor visits and 5 sums in each.
    private static IEnumerable<((DateTimeOffset Start, DateTimeOffset End) Time, string Kind, string Parameters)> Days(int days)
    {
        for (var d = days; d >= 1; d--)
        {
            var morning = Now.Date.AddDays(-d).AddHours(8);
            for (var session = 0; session < 2; session++)
            {
                var begin = new DateTimeOffset(morning.AddHours(session * 8), TimeSpan.Zero);
                for (var i = 0; i < 10; i++)
                    yield return ((begin, begin.AddMinutes(1 + i)), ProgressKinds.FloorVisit,
                        $"{{\"Floor\":{1 + (i + d) % 10},\"Species\":{(i + d) % 10},\"AnimalsFed\":{1 + i % 3},\"WrongFoods\":{i % 2},\"Milliseconds\":40500}}");
                for (var i = 0; i < 5; i++)
                    yield return ((begin, begin.AddMinutes(12 + i)), ProgressKinds.RoofExercise,
                        $"{{\"Operation\":\"{(i % 2 == 0 ? "+" : "-")}\",\"First\":{3 + i},\"Second\":{1 + i % 2},\"Result\":{(i % 2 == 0 ? 4 + i + i % 2 : 2 + i - i % 2)},\"Solved\":{((i + d) % 3 == 0 ? 0 : 1)},\"WrongDrops\":{i % 2},\"Milliseconds\":12250}}");
                yield return ((begin, begin.AddMinutes(20)), ProgressKinds.PlaySession, "");
            }
        }
    }

    private static string Text(DateTimeOffset t) => t.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    private static SqliteConnection Open(string path)
    {
        var c = new SqliteConnection($"Data Source={path};Pooling=False");
        c.Open();
        return c;
    }

    private static void Exec(SqliteConnection c, string sql)
    {
        using var command = c.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
