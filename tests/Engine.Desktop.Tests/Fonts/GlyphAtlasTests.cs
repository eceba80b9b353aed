/*
 * Checks how text is measured, laid out and drawn from glyphs kept on atlas pages. Each test gets
 * a fresh atlas over the DejaVu Sans face and a MemoryPages object, which counts writes and
 * reports the ink in a rectangle, so no window is needed. Layout turns a text into quads that
 * refer to places on those pages, and Measure has to agree with it. The remaining tests cover the
 * choice of atlas size, the reuse of glyphs and the opening of further pages.
 */
using System.Drawing;
using System.Numerics;
using System.Text;
using Engine.Desktop.Fonts;

namespace Engine.Desktop.Tests.Fonts;

public sealed class GlyphAtlasTests : IDisposable
{
    private const string Czech = "áčďéěíňóřšťúůýžÁČĎÉĚÍŇÓŘŠŤÚŮÝŽ";
    private readonly FontFace face = new(Path.Combine(TestEnvironment.AssetsRoot, "Fonts", "DejaVuSans.ttf"));
    private readonly MemoryPages pages = new();
    private readonly GlyphAtlas atlas;

    /// <summary>
    /// Built in the constructor because a field initialiser cannot refer to the other instance
    /// fields.
    /// </summary>
    public GlyphAtlasTests() => atlas = new GlyphAtlas(face, pages);

    public void Dispose() => face.Dispose();

    [Fact]
    public void Every_Czech_letter_and_the_password_dot_has_a_glyph_of_its_own_with_ink_on_its_page()
    {
        var seen = new HashSet<(int, int, int)>();
        foreach (var rune in (Czech + "•„“–").EnumerateRunes())
        {
            Assert.NotEqual(0, face.GlyphOf(rune.Value));
            var glyph = atlas.GlyphOf(rune, 48);
            Assert.True(glyph.Page >= 0, $"{rune} has no pixels");
            // Asks for ink worth more than ten fully covered pixels, so a few faint edge pixels do
            // not pass for a letter.
            Assert.True(pages.Coverage(glyph.Page, glyph.X, glyph.Y, glyph.Width, glyph.Height) > 255 * 10, $"{rune} is blank");
            Assert.True(seen.Add((glyph.Page, glyph.X, glyph.Y)), $"{rune} shares its place with another glyph");
        }
    }

    [Fact]
    public void Accented_capitals_reach_above_the_plain_ones_and_stay_inside_the_line()
    {
        var plain = atlas.GlyphOf(new Rune('Z'), 64);
        var caron = atlas.GlyphOf(new Rune('Ž'), 64);
        // Offsets grow downwards, so the smaller one reaches higher.
        Assert.True(caron.OffsetY < plain.OffsetY, "The caron does not stand above the letter.");
        // The top of the line is the ascender: no glyph rises above it.
        Assert.True(face.AscentShare * 64 + caron.OffsetY >= -1);
    }

    [Theory]
    [InlineData("Žofie čtvrť", 36f)]
    [InlineData("ab", 90f)]
    [InlineData("", 20f)]
    public void A_text_measures_the_sum_of_its_advances_and_its_size_high(string text, float size)
    {
        var sum = 0f;
        // The width is the plain sum of advances, each a share of the text size, with no kerning
        // between pairs. An empty text is 0 wide but still one size high.
        foreach (var rune in text.EnumerateRunes()) sum += face.Advance(face.GlyphOf(rune.Value)) * size;
        var measured = atlas.Measure(text, size);
        Assert.Equal(sum, measured.X, 3);
        Assert.Equal(size, measured.Y);
    }

    [Fact]
    public void A_laid_out_text_stands_in_its_measured_box_glyph_after_glyph()
    {
        var quads = new List<GlyphQuad>();
        const string text = "Žluťoučký kůň";
        atlas.Layout(text, 40f, new Vector2(100, 50), quads);
        var measured = atlas.Measure(text, 40f);
        Assert.Equal(text.Replace(" ", "", StringComparison.Ordinal).Length, quads.Count); // the space has no pixels
        for (var i = 1; i < quads.Count; i++) Assert.True(quads[i].X > quads[i - 1].X, "The glyphs do not follow each other.");
        // Two pixels of slack on each side, since a glyph's ink and its smoothed edge may reach
        // slightly beyond its advance.
        var box = RectangleF.FromLTRB(100 - 2, 50 - 2, 100 + measured.X + 2, 50 + measured.Y + 2);
        foreach (var q in quads) Assert.True(box.Contains(new RectangleF(q.X, q.Y, q.Width, q.Height)), $"A glyph at {q.X},{q.Y} leaves the text's box {box}");
    }

    [Fact]
    public void A_line_break_starts_a_new_line_below_and_draws_no_glyph_of_its_own()
    {
        const string first = "Uživatele se nepodařilo přihlásit.";
        const string second = "Připojení není dostupné.";
        var quads = new List<GlyphQuad>();
        atlas.Layout(first + "\n" + second, 30f, new Vector2(10, 20), quads);
        var plain = new List<GlyphQuad>();
        atlas.Layout(first + second, 30f, new Vector2(10, 20), plain);
        Assert.Equal(plain.Count, quads.Count); // no box for the break
        // Spaces yield no quads, so the number of other characters in the first line is the index
        // of the second line's first glyph.
        var firstCount = first.Replace(" ", "", StringComparison.Ordinal).Length;
        var next = quads[firstCount];
        Assert.Equal(plain[0].X, next.X, 3); // the second line begins where the first did
        // Compared with the same glyph in the unbroken text, so the height of the letter itself
        // cancels out.
        Assert.True(next.Y >= plain[firstCount].Y + 30f, "The second line does not stand below the first.");
        var measured = atlas.Measure(first + "\n" + second, 30f);
        Assert.Equal(Math.Max(atlas.Measure(first, 30f).X, atlas.Measure(second, 30f).X), measured.X, 3);
        // Two lines are one text size plus one line step high, not two steps.
        Assert.Equal(30f + GlyphAtlas.LineStep(30f), measured.Y, 3);
    }

    [Fact]
    public void A_glyph_is_rasterised_once_and_drawn_again_from_its_page()
    {
        var quads = new List<GlyphQuad>();
        atlas.Layout("ababab", 30f, Vector2.Zero, quads);
        var writes = pages.Writes;
        // Six letters but only two different ones, hence two writes.
        Assert.Equal(2, writes);
        atlas.Layout("ba", 29f, Vector2.Zero, quads); // the same atlas size
        Assert.Equal(writes, pages.Writes);
        Assert.Single(pages.Pages);
    }

    /// <summary>
    /// Sizes round up to the next atlas size, so 90 uses 104. Anything below 8, and NaN too, ends
    /// at 8, and anything above 160 stays at 160.
    /// </summary>
    [Theory]
    [InlineData(1f, 8)]
    [InlineData(8f, 8)]
    [InlineData(9.5f, 10)]
    [InlineData(36f, 38)]
    [InlineData(90f, 104)]
    [InlineData(160f, 160)]
    [InlineData(400f, 160)] // larger texts scale the largest atlas up
    [InlineData(float.NaN, 8)]
    public void A_text_is_drawn_from_the_next_atlas_size_up(float size, int atlasSize) => Assert.Equal(atlasSize, GlyphAtlas.SizeFor(size));

    [Fact]
    public void Atlas_sizes_never_scale_a_glyph_down_by_more_than_a_sixth()
    {
        // Starts just above the smallest atlas size, below which texts are necessarily shrunk
        // further. The limit of 0.83 is a little under five sixths; 90 drawn from 104 gives about
        // 0.87.
        for (var size = 8.5f; size < GlyphAtlas.LargestSize; size += 0.25f)
        {
            var atlasSize = GlyphAtlas.SizeFor(size);
            Assert.True(atlasSize >= size && size / atlasSize > 0.83f, $"{size} px is drawn from {atlasSize} px");
        }
    }

    [Fact]
    public void A_full_page_opens_another()
    {
        // Every letter at the largest size does not fit on one page.
        var quads = new List<GlyphQuad>();
        // Covers the 94 printable ASCII characters after the space, each laid out on its own at
        // the largest atlas size.
        for (var c = 0x21; c < 0x7F; c++) atlas.Layout(((char)c).ToString(), 160f, Vector2.Zero, quads);
        atlas.Layout(Czech, 160f, Vector2.Zero, quads);
        Assert.True(pages.Pages.Count >= 2);
        Assert.Equal(pages.Pages.Count, atlas.PageCount);
        // Pages count from zero, so page 1 is the second one; quads must refer to it, not merely
        // find it opened.
        Assert.Contains(quads, q => q.Page == 1);
    }
}
