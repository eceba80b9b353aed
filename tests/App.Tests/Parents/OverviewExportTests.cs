/*
 * Saves an overview to disk and reads both files back with independent readers: CsvReader for the
 * records and StbImageSharp for the picture. The records come from GameOverviewTests.Fixture and
 * the shapes from PanelLayout.Lay, so the expected columns and rows follow the order of that
 * fixture. Smaller tests cover the file name made from a child's name and the escaping of cells
 * that a spreadsheet would take for formulas.
 */
using App.Parents;
using CsvHelper;
using Engine.Diagnostics;
using Engine.Platform.Stats;
using Vorlane.Parents;
using Vorlane.Parents.Panels;
using Vorlane.Profiles;

namespace App.Tests.Parents;

/// <summary>The saved overview: a CSV that a CSV reader takes and a PNG of the pictures.</summary>
public sealed class OverviewExportTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    private static readonly TimeZoneInfo Zone = TimeZoneInfo.CreateCustomTimeZone("test+1", TimeSpan.FromHours(1), "test+1", "test+1");

    private static string Assets => Engine.Assets.AssetStore.FindAssetsFolder(AppContext.BaseDirectory);

    /// <summary>
    /// Handed to Save as its source of sprites: the path has no extension, and a picture that does
    /// not exist gives null instead of an exception.
    /// </summary>
    private static Engine.Rendering.Sprite? Picture(string path)
    {
        var file = Path.Combine(Assets, path + ".png");
        if (!File.Exists(file)) return null;
        using var stream = File.OpenRead(file);
        var image = StbImageSharp.ImageResult.FromStream(stream, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        return new Engine.Rendering.Sprite(path, image.Width, image.Height, image.Data);
    }

    [Fact]
    public void The_overview_is_saved_as_a_csv_a_reader_parses_and_a_png_of_the_pictures()
    {
        var now = new DateTimeOffset(2026, 12, 25, 13, 0, 0, TimeSpan.Zero);
        // The comma and quotes in the name test two things at once: the quoting of CSV cells and
        // the cleaning of the file name.
        var child = new ChildProfile("p1", "Jana, \"Janička\"", 6, ProfileSettings.Default);
        var entries = GameOverviewTests.Fixture();
        var shapes = PanelLayout.Lay(GameOverview.Make(child, entries, now, Zone));
        var folder = temp.File("Dokumenty");

        var files = OverviewExport.Save(folder, child.Name, now, Zone, entries, shapes, Path.Combine(Assets, "Fonts", "DejaVuSans.ttf"), Picture);

        // The time in the name is local to the zone passed in: 13:00 UTC becomes 1400.
        Assert.Equal(Path.Combine(folder, "prehled-jana-janicka-2026-12-25-1400.csv"), files.Csv);
        using (var csv = CsvReader.FromFile(files.Csv, CsvReaderOptions.Default))
        {
            csv.ReadHeader();
            // After three fixed columns, the value columns stand in the order in which the entries
            // first bring them: sessions give Start and Milliseconds, floor visits add only their
            // four new ones, and roof sums the rest.
            Assert.Equal(["time", "child", "kind", "Start", "Milliseconds", "Floor", "Species", "AnimalsFed", "WrongFoods", "Operation", "First", "Second", "Result", "Solved", "WrongDrops"], csv.Headers);
            var rows = new List<string[]>();
            while (csv.Read()) rows.Add(Enumerable.Range(0, csv.FieldCount).Select(csv.GetString).ToArray());
            Assert.Equal(entries.Count, rows.Count);
            Assert.All(rows, r => Assert.Equal(child.Name, r[1]));
            // The third floor visit (10:03 local): the session columns are empty for it.
            Assert.Equal(["2026-12-25T10:03:00.000+01:00", "FloorVisit", "", "12500", "3", "2", "3", "2"], rows[6][0..1].Concat(rows[6][2..9]));
            // Row 11 is the fixture's 7-2: four sessions, five floor visits and two additions come
            // before it.
            Assert.Equal("-", rows[11][csv.Headers.ToList().IndexOf("Operation")]);
        }

        using var png = File.OpenRead(files.Png);
        var image = StbImageSharp.ImageResult.FromStream(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        Assert.Equal(((int)PanelLayout.SheetWidth, (int)PanelLayout.SheetHeight), (image.Width, image.Height));
        // The pictures are drawn: white cards, the bars' colour, and the text's ink are all in it.
        var colours = Enumerable.Range(0, image.Width * image.Height).Select(i => (image.Data[i * 4], image.Data[i * 4 + 1], image.Data[i * 4 + 2])).ToHashSet();
        // Channels of 250 and more are rounded up to 255 first, so a nearly white card also counts
        // as white.
        Assert.Contains(((byte)255, (byte)255, (byte)255), colours.Select(c => (c.Item1 >= 250 ? (byte)255 : c.Item1, c.Item2 >= 250 ? (byte)255 : c.Item2, c.Item3 >= 250 ? (byte)255 : c.Item3)));
        // A tolerance of 2 in each channel leaves room for rounding when the colour is drawn and
        // encoded.
        Assert.Contains(colours, c => Math.Abs(c.Item1 - 41) <= 2 && Math.Abs(c.Item2 - 115) <= 2 && Math.Abs(c.Item3 - 102) <= 2);
        Assert.True(colours.Count > 500, "the picture holds no antialiased text or pictures");

        // The same name and time give the same base file name, so the second save has to take a
        // numbered one beside the first.
        var again = OverviewExport.Save(folder, child.Name, now, Zone, entries, shapes, Path.Combine(Assets, "Fonts", "DejaVuSans.ttf"), Picture);
        Assert.EndsWith("-2.csv", again.Csv, StringComparison.Ordinal);
        File.Copy(files.Png, "/tmp/overview-test.png", true);
    }

    /// <summary>
    /// Accents are dropped, each run of other characters becomes one hyphen, and hyphens at the
    /// ends are cut: "C:\Windows\" gives c-windows. A name that leaves no letters falls back to
    /// "dite".
    /// </summary>
    [Theory]
    [InlineData("Jana", "jana")]
    [InlineData("Žofie Řeháková", "zofie-rehakova")]
    [InlineData("../../etc/passwd", "etc-passwd")]
    [InlineData("C:\\Windows\\", "c-windows")]
    [InlineData("🐴", "dite")]
    [InlineData("", "dite")]
    public void A_childs_name_goes_into_the_file_name_as_plain_letters_only(string name, string slug) => Assert.Equal(slug, OverviewExport.Slug(name));

    [Fact]
    public void A_cell_a_spreadsheet_would_run_as_a_formula_is_written_as_text()
    {
        // The record's own values follow time, child and kind, so "text" is column 3 and "n"
        // column 4.
        var entry = new ProgressEntry(new DateTimeOffset(2026, 12, 25, 12, 0, 0, TimeSpan.Zero), "p", "Note",
            new Dictionary<string, object> { ["text"] = "=HYPERLINK(\"x\")", ["n"] = 3L });
        var writer = new StringWriter();
        RecordsCsv.Write(writer, "@Jana", [entry], TimeZoneInfo.Utc);
        using var csv = CsvReader.FromText(writer.ToString(), CsvReaderOptions.Default);
        csv.ReadHeader();
        Assert.True(csv.Read());
        // A leading @ or = gets an apostrophe in front, in the child's name as well as in the
        // values, while the number 3 is written unchanged.
        Assert.Equal("'@Jana", csv.GetString(1));
        Assert.Equal("'=HYPERLINK(\"x\")", csv.GetString(3));
        Assert.Equal("3", csv.GetString(4));
    }
}
