/*
 * Checks the saved overview by reading it back with other tools: the CSV with a CSV reader and, in
 * one test, LibreOffice, the PNG with an image decoder. OverviewExport.Save writes both files from
 * a record sheet and a picture, while RecordsCsv.Write turns a sheet alone into text, which lets
 * the cell rules be tested without files. The records are GameOverviewTests.Fixture, and rows are
 * checked by their position in it.
 */
using App.Parents;
using App.Tests.Support;
using CsvHelper;
using Engine.Diagnostics;
using Engine.Platform.Stats;
using Vorlane.Parents;
using Engine.Rendering;
using Vorlane.Profiles;

namespace App.Tests.Parents;

/// <summary>The saved overview: a CSV that a CSV reader takes and a PNG of the pictures.</summary>
public sealed class OverviewExportTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each has its own folder. That matters because
    /// Save picks another name when one is taken, and the first test expects the name without a
    /// number.
    /// </summary>
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// The same offset as the fixture's local times, so 10:05 there is 10:05+01:00 in the CSV.
    /// </summary>
    private static readonly TimeZoneInfo Zone = TimeZoneInfo.CreateCustomTimeZone("test+1", TimeSpan.FromHours(1), "test+1", "test+1");

    // Seven by three pixels, each of its own colour and some half transparent, as a renderer's picture could not be.
    private static OffscreenPicture Pixels() => new(Enumerable.Range(0, 7 * 3 * 4).Select(i => (byte)(i * 11 % 256)).ToArray(), 7, 3);

    [Fact]
    public void The_overview_is_saved_as_a_csv_a_reader_parses_and_a_png_of_the_pictures()
    {
        var now = new DateTimeOffset(2026, 12, 25, 13, 0, 0, TimeSpan.Zero);
        // The comma, quotes and accented letter test two things at once: the cell must come back
        // from the CSV unchanged, and the file name must be cut down to "jana-janicka".
        var child = new ChildProfile("p1", "Jana, \"Janička\"", 6, ProfileSettings.Default);
        var entries = GameOverviewTests.Fixture();
        var folder = temp.File("Dokumenty");
        var picture = Pixels();

        var files = OverviewExport.Save(folder, child.Name, now, Zone, GameRecordSheet.Make(child.Name, entries, Zone), picture);

        // The time in the name is local: 13:00 UTC becomes 1400.
        Assert.Equal(Path.Combine(folder, "prehled-jana-janicka-2026-12-25-1400.csv"), files.Csv);
        var bytes = File.ReadAllBytes(files.Csv);
        // The UTF-8 byte order mark, by which a spreadsheet can tell the encoding and show the
        // Czech letters right.
        Assert.Equal([0xEF, 0xBB, 0xBF], bytes[..3]);
        // Semicolons separate the cells because the numbers are written with a decimal comma, as
        // in "300,0".
        using (var csv = CsvReader.FromFile(files.Csv, CsvReaderOptions.Default with { Separator = ';' }))
        {
            csv.ReadHeader();
            Assert.Equal(GameRecordSheet.Headers, csv.Headers);
            Assert.Equal("Čas", csv.Headers[0]);
            var rows = new List<string[]>();
            while (csv.Read()) rows.Add(Enumerable.Range(0, csv.FieldCount).Select(csv.GetString).ToArray());
            Assert.Equal(entries.Count, rows.Count);
            Assert.All(rows, r => Assert.Equal(child.Name, r[1]));
            // One time zone: a record's time and a session's start both local, with the offset.
            Assert.Equal(["2026-12-25T10:05:00+01:00", "hraní", "2026-12-25T10:00:00+01:00", "300,0"], rows[3][0..1].Concat(rows[3][2..3]).Concat(rows[3][11..13]));
            // The third floor visit (10:03 local): the animals by name, the roof's columns empty.
            Assert.Equal(["2026-12-25T10:03:00+01:00", "patro", "3", "lenochod", "3", "2", "", "", "", "", "", "12,5"], rows[6][0..1].Concat(rows[6][2..13]));
            // Row 11 is the fixture's unsolved 7 − 2: the result 5 is still written, "ne" says it
            // was not solved, and 3 is the number of drops. The ranges leave out their end, so
            // these are columns 2 and 7 to 10.
            Assert.Equal(["příklad na střeše", "7 - 2", "5", "ne", "3"], rows[11][2..3].Concat(rows[11][7..11]));
        }

        // The picture as it was given, every byte of it.
        using (var png = File.OpenRead(files.Png))
        {
            var image = StbImageSharp.ImageResult.FromStream(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((picture.Width, picture.Height), (image.Width, image.Height));
            // Colours under half transparent pixels must survive too, so a picture stored with its
            // colours multiplied by their alpha would fail here.
            Assert.Equal(picture.Rgba, image.Data);
        }

        // The same child and minute give a name that is taken. The second save must get "-2"
        // instead of writing over the first, and its PNG must carry the same number so that the
        // pair stays together.
        var again = OverviewExport.Save(folder, child.Name, now, Zone, GameRecordSheet.Make(child.Name, entries, Zone), picture);
        Assert.EndsWith("-2.csv", again.Csv, StringComparison.Ordinal);
        Assert.Equal(Path.ChangeExtension(again.Csv, ".png"), again.Png);
    }

    /// <summary>
    /// Accents are dropped and capitals made small, and each run of other characters becomes one
    /// hyphen, with none at the ends: ":\" in the fourth case gives a single one. No path separator
    /// is left, so a name can't lead out of the folder. When nothing is left, "dite" stands in.
    /// </summary>
    [Theory]
    [InlineData("Jana", "jana")]
    [InlineData("Žofie Řeháková", "zofie-rehakova")]
    [InlineData("../../etc/passwd", "etc-passwd")]
    [InlineData("C:\\Windows\\", "c-windows")]
    [InlineData("🐴", "dite")]
    [InlineData("", "dite")]
    public void A_childs_name_goes_into_the_file_name_as_plain_letters_only(string name, string slug) => Assert.Equal(slug, OverviewExport.Slug(name));

    [Theory]
    [InlineData("=HYPERLINK(\"x\")")]
    [InlineData("+1+1")]
    [InlineData("-2+3")]
    [InlineData("@SUM(A1)")]
    [InlineData("\tx")]
    [InlineData("\rx")]
    public void Every_cell_a_spreadsheet_would_run_as_a_formula_is_written_as_text_headers_and_kinds_too(string formula)
    {
        // A stored record of an unknown kind, a value and the child's name, each one a formula.
        var entry = new ProgressEntry(new DateTimeOffset(2026, 12, 25, 12, 0, 0, TimeSpan.Zero), "p", formula,
            new Dictionary<string, object> { [formula] = formula, ["n"] = 3L });
        // The plain sheet makes a column of each value's key, so there the formula reaches a
        // header as well; the game's sheet gets it as a kind it doesn't know.
        foreach (var sheet in new[] { RecordSheet.Plain(formula, [entry], TimeZoneInfo.Utc), GameRecordSheet.Make(formula, [entry], TimeZoneInfo.Utc) })
        {
            var writer = new StringWriter();
            RecordsCsv.Write(writer, sheet);
            using var csv = CsvReader.FromText(writer.ToString(), CsvReaderOptions.Default with { Separator = ';' });
            csv.ReadHeader();
            Assert.True(csv.Read());
            // Headers and cells go into one list, so the checks below hold for both.
            var cells = csv.Headers.Concat(Enumerable.Range(0, csv.FieldCount).Select(csv.GetString)).ToList();
            Assert.DoesNotContain(formula, cells);
            // The length is tested first because empty cells are allowed and have no first
            // character.
            Assert.All(cells, c => Assert.False(c.Length > 0 && c[0] is '=' or '+' or '-' or '@' or '\t' or '\r', $"\"{c}\" is read as a formula"));
            // The text is kept whole behind an apostrophe, not dropped. For "\rx" this also shows
            // that a line break inside a cell survives the writing and reading.
            Assert.Contains("'" + formula, cells);
        }
    }

    [Fact]
    public void The_plain_sheet_keeps_numbers_as_they_are()
    {
        var entry = new ProgressEntry(new DateTimeOffset(2026, 12, 25, 12, 0, 0, TimeSpan.Zero), "p", "Note", new Dictionary<string, object> { ["n"] = 3L });
        var writer = new StringWriter();
        RecordsCsv.Write(writer, RecordSheet.Plain("Jana", [entry], TimeZoneInfo.Utc));
        // The text has no byte order mark, so RecordsCsv.Write leaves that to whoever opens the
        // file, as the StreamWriter in the next test does. Lines end in CR LF, the last one too.
        Assert.Equal("čas;dítě;záznam;n\r\n2026-12-25T12:00:00+00:00;Jana;Note;3\r\n", writer.ToString());
    }

    [SpreadsheetFact]
    public void A_czech_spreadsheet_opens_the_csv_in_columns_with_its_letters_and_numbers()
    {
        var folder = temp.File("calc");
        Directory.CreateDirectory(folder);
        var csv = Path.Combine(folder, "prehled.csv");
        // The block closes the writer before LibreOffice starts; otherwise the end of the text
        // could still be in its buffer.
        using (var writer = new StreamWriter(csv, false, new System.Text.UTF8Encoding(true)))
            RecordsCsv.Write(writer, GameRecordSheet.Make("=Žofie", GameOverviewTests.Fixture(), Zone));

        // As a parent's Calc with a Czech locale opens it (semicolons, UTF-8), then written back as tab-separated text.
        Calc(folder, "--infilter=CSV:59,34,76,1", "--convert-to", "ods", csv);
        // The result has the same name as the first CSV, so it goes to a folder of its own. The
        // ods file is found in the working folder, where the first run left it.
        Calc(folder, "--convert-to", "csv:Text - txt - csv (StarCalc):9,34,76,1", "--outdir", Path.Combine(folder, "back"), Path.Combine(folder, "prehled.ods"));

        // A plain split is enough here because no fixture value holds a tab or a line break.
        var rows = File.ReadAllLines(Path.Combine(folder, "back", "prehled.csv")).Select(l => l.Split('\t').Select(c => c.Trim('"')).ToArray()).ToList();
        Assert.Equal(GameOverviewTests.Fixture().Count + 1, rows.Count);
        Assert.All(rows, r => Assert.Equal(GameRecordSheet.Headers.Count, r.Length));
        Assert.Equal(GameRecordSheet.Headers, rows[0]);
        Assert.Equal("'=Žofie", rows[1][1]);
        // The fixture's third floor visit again: row 7 here and row 6 in the first test, because
        // the header is now row 0.
        Assert.Equal(["patro", "3", "lenochod", "3", "2", "12,5"], rows[7][2..7].Append(rows[7][12]));
    }

    // Runs LibreOffice headless on a profile of its own (so that it neither waits for nor disturbs another one).
    private static void Calc(string folder, params string[] arguments)
    {
        var start = new System.Diagnostics.ProcessStartInfo(TestEnvironment.FindProgram("soffice")!)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = folder,
        };
        start.ArgumentList.Add("--headless");
        // The option takes a file address, not a path. Both runs share this profile.
        start.ArgumentList.Add("-env:UserInstallation=" + new Uri(Path.Combine(folder, "profile")).AbsoluteUri);
        foreach (var a in arguments) start.ArgumentList.Add(a);
        // The Czech locale makes "12,5" a number with a decimal comma, as on a Czech parent's
        // computer.
        start.Environment["LC_ALL"] = "cs_CZ.UTF-8";
        start.Environment["HOME"] = folder;
        using var soffice = System.Diagnostics.Process.Start(start)!;
        // Both outputs are read while the program runs: a full pipe would stop it from ending, and
        // the wait below would run out.
        var output = soffice.StandardOutput.ReadToEndAsync();
        var errors = soffice.StandardError.ReadToEndAsync();
        if (!soffice.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            // Ends the child processes too, as the program may do its work in one of them.
            soffice.Kill(true);
            Assert.Fail("LibreOffice did not finish in three minutes.");
        }
        Assert.True(soffice.ExitCode == 0, $"soffice ended with {soffice.ExitCode}: {output.Result} {errors.Result}");
    }
}
