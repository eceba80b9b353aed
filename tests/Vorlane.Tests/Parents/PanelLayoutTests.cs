/*
 * Lays out a sheet with one panel of each kind (bars, strip, table, pictures) and measures the
 * text shapes that come back. Counting builds the sheet from a count and a name, which make the
 * labels and the heading short or very long. The checks need only the shapes from PanelLayout.Lay
 * and its own text measure, so nothing is drawn.
 */
using System.Globalization;
using Vorlane.Parents.Panels;

namespace Vorlane.Tests.Parents;

/// <summary>The corner's sheet: every text fits its place at any count, however long the heading.</summary>
public sealed class PanelLayoutTests
{
    /// <summary>
    /// Day labels run from 21 to 31 and then start again at 21. Bar values are capped a little
    /// lower each day: a count of 99999 gives 1440, 1439 and so on down to 1427, while 3 stays 3.
    /// </summary>
    private static PanelSet Counting(int most, string name) => new(
        $"{name} – posledních 14 dní (21. 12. 2026 – 3. 1. 2027)",
        [
            new BarPanel("Minuty hraní za den", Enumerable.Range(0, 14).Select(i => new Bar($"{21 + i % 11}. 12.", Math.Min(most, 1440 - i), Math.Min(most, 1440 - i).ToString(CultureInfo.InvariantCulture))).ToList()),
            new StripPanel("Patra 1–10: bez chyby / celkem", Enumerable.Range(1, 10).Select(f => new StripCell(f.ToString(CultureInfo.InvariantCulture), most - f, most / 2 - f)).ToList(),
                "tmavá část: bez chyby · světlá část: s chybou nebo nedokončeno"),
            new TablePanel("Příklady na střeše", [new Table("a+b", ["1", "2"], ["1", "2"], [[new TableCell(most, most / 2), null], [null, new TableCell(0, 0, most)]])],
                "zelená: většinou napoprvé · žlutá: občas · oranžová: často s chybou · modrá: nedokončeno · šedá: zatím nehráno"),
            new PicturePanel("Potkaná zvířátka", Enumerable.Range(0, 10).Select(i => new PanelPicture("Sprites/x" + i, i == 1 ? "chameleon" : "UFO", i % 2 == 0)).ToList()),
        ], "")
    {
        Summary = $"{most} min hraní · {most}× patro · {most}× příklad na střeše · dnes zbývá 12 z 30 min",
    };

    [Theory]
    [InlineData(3, "Ema")]
    [InlineData(999, "Jana")]
    // A whole day played on each day, counts far beyond fourteen days of play, and the longest name a child may have.
    [InlineData(99_999, "Žofie Řeháková-Nováčková")]
    public void Every_text_fits_its_box_and_no_two_labels_of_a_row_overlap(int most, string name)
    {
        var shapes = PanelLayout.Lay(Counting(most, name));
        var texts = shapes.Where(s => s.Kind == ShapeKind.Text && !string.IsNullOrEmpty(s.Text)).ToList();
        // The small allowance here and below takes up rounding in the float sums.
        Assert.All(texts, s => Assert.True(PanelLayout.TextWidth(s.Text!, s.FontSize) <= s.Width + 0.01f, $"\"{s.Text}\" at {s.FontSize} is wider than {s.Width}"));
        Assert.All(texts, s => Assert.True(s.X >= 0 && s.X + s.Width <= PanelLayout.SheetWidth + 0.01f && s.Y >= 0 && s.Y + s.Height <= PanelLayout.SheetHeight + 0.01f, $"\"{s.Text}\" leaves the sheet"));
        // Text may be shrunk to fit, but not below four fifths of the small size, or it would fit
        // and be unreadable.
        Assert.All(texts, s => Assert.True(s.FontSize >= PanelLayout.SmallText * 0.8f, $"\"{s.Text}\" is set at {s.FontSize}"));
        // Texts with the same top and height count as one row. Sorted by X, each needs comparing
        // only with its left neighbour; boxes that touch are allowed.
        foreach (var row in texts.GroupBy(s => (s.Y, s.Height)))
        {
            var boxes = row.OrderBy(s => s.X).ToList();
            for (var i = 1; i < boxes.Count; i++)
                Assert.True(boxes[i].X >= boxes[i - 1].X + boxes[i - 1].Width - 0.01f || boxes[i].Y != boxes[i - 1].Y, $"\"{boxes[i - 1].Text}\" and \"{boxes[i].Text}\" overlap");
        }
        // The heading must be there in full: a shortened one would pass the width checks but not
        // this.
        Assert.Contains(texts, s => s.Text == Counting(most, name).Heading);
    }

    [Fact]
    public void Bar_labels_too_wide_for_their_bars_are_thinned_from_the_last()
    {
        var shapes = PanelLayout.Lay(Counting(3, "Ema"));
        // The day labels are known by their ending; the heading holds such dates too but ends
        // differently.
        var labels = shapes.Where(s => s.Kind == ShapeKind.Text && s.Text is { } t && t.EndsWith(". 12.", StringComparison.Ordinal)).ToList();
        // There are 14 bars, so at most 13 labels proves that some were left out, and at least 4
        // that enough remain.
        Assert.InRange(labels.Count, 4, 13);
        // The last bar has index 13, and 21 + 13 % 11 is 23. Its label must survive, as the
        // thinning counts back from it.
        Assert.Equal($"{21 + 13 % 11}. 12.", labels.OrderBy(s => s.X).Last().Text);
    }
}
