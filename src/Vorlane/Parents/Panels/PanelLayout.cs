using Engine.Rendering;

namespace Vorlane.Parents.Panels;

/// <summary>
/// Lays a child's panels out on a sheet as shapes: the heading (and its summary line) on top, then the panels two
/// by two (the first row a little lower than the second, which holds the tables and pictures), each on a white card
/// with its title; an empty set gets its message in a card in the middle instead. Every text fits its place at any
/// count: a line too long for its width is set smaller (down to <see cref="SmallText"/> for labels), labels that
/// do not fit beside each other are thinned, a count too wide is set on two lines and a legend wraps at " · ".
/// The window and the saved picture draw the same shapes. Stateless.
/// </summary>
public static class PanelLayout
{
    /// <summary>The sheet's width in sheet pixels (reference pixels on screen).</summary>
    public const float SheetWidth = 1800;

    /// <summary>The sheet's height in sheet pixels.</summary>
    public const float SheetHeight = 750;

    /// <summary>The smallest text on the sheet (15 pixels high in a 1280x720 window).</summary>
    public const float SmallText = 23;

    private const float Gap = 20;
    private const float HeadingHeight = 56;
    private const float SummaryHeight = 38;
    private const float TitleHeight = 50;

    /// <summary>The card behind each panel.</summary>
    public static readonly Color CardColor = new(1f, 1f, 1f, 0.97f);

    /// <summary>Headings and labels.</summary>
    public static readonly Color Ink = new(0.13f, 0.2f, 0.22f, 1f);

    /// <summary>Secondary labels and legends.</summary>
    public static readonly Color Quiet = new(0.38f, 0.43f, 0.45f, 1f);

    /// <summary>Bars and the "right at the first try" parts.</summary>
    public static readonly Color Strong = new(0.16f, 0.45f, 0.4f, 1f);

    /// <summary>The "practised" parts of the strip.</summary>
    public static readonly Color Light = new(0.7f, 0.85f, 0.82f, 1f);

    /// <summary>A table cell mostly right at the first try (three quarters or more).</summary>
    public static readonly Color Good = new(0.36f, 0.72f, 0.38f, 1f);

    /// <summary>A table cell right at the first try about half of the time (two fifths or more).</summary>
    public static readonly Color Fair = new(0.96f, 0.78f, 0.26f, 1f);

    /// <summary>A table cell seldom right at the first try.</summary>
    public static readonly Color Poor = new(0.91f, 0.47f, 0.33f, 1f);

    /// <summary>A table cell not practised yet.</summary>
    public static readonly Color Untried = new(0.9f, 0.91f, 0.91f, 1f);

    /// <summary>A table cell only ever left before it was finished.</summary>
    public static readonly Color Unfinished = new(0.68f, 0.8f, 0.93f, 1f);

    /// <summary>
    /// The colour of a table cell by its share right at the first try among the finished tries; <see cref="Unfinished"/>
    /// for one only left unfinished, <see cref="Untried"/> for one not practised.
    /// </summary>
    public static Color CellColor(TableCell cell)
    {
        ArgumentNullException.ThrowIfNull(cell);
        if (cell.Tries <= 0) return cell.Unfinished > 0 ? Unfinished : Untried;
        return cell.Share >= 0.75 ? Good : cell.Share >= 0.4 ? Fair : Poor;
    }

    /// <summary>How wide <paramref name="text"/> is at most at <paramref name="size"/> (an estimate on the safe side).</summary>
    public static float TextWidth(string text, float size) => Tools.TextFit.Width(text, size);

    /// <summary>The largest size up to <paramref name="size"/> at which <paramref name="text"/> fits <paramref name="width"/>.</summary>
    public static float FitSize(string text, float width, float size) => Tools.TextFit.Size(text, width, size);

    /// <summary>The shapes of <paramref name="set"/> on a sheet of <see cref="SheetWidth"/> by <see cref="SheetHeight"/>.</summary>
    public static List<Shape> Lay(PanelSet set)
    {
        ArgumentNullException.ThrowIfNull(set);
        var width0 = SheetWidth - 24;
        var shapes = new List<Shape>
        {
            Shape.Label(12, 0, width0, HeadingHeight, set.Heading, FitSize(set.Heading, width0, 40), Ink, TextAlignment.Left),
        };
        var top = HeadingHeight + Gap / 2;
        if (set.Summary.Length > 0)
        {
            shapes.Add(Shape.Label(12, HeadingHeight - 6, width0, SummaryHeight, set.Summary, FitSize(set.Summary, width0, 30), Quiet, TextAlignment.Left));
            top += SummaryHeight - 6;
        }
        if (set.IsEmpty)
        {
            Empty(shapes, set.EmptyMessage, top);
            return shapes;
        }
        var rows = (set.Panels.Count + 1) / 2;
        var height = SheetHeight - top;
        // The first row is lower: the bars and the strip need less height than the tables and the pictures.
        var first = rows == 1 ? height : (height - Gap * (rows - 1)) * 0.42f;
        var rest = rows == 1 ? 0 : (height - Gap * (rows - 1) - first) / (rows - 1);
        var width = (SheetWidth - Gap) / 2;
        var y = top;
        for (var row = 0; row < rows; row++)
        {
            var h = row == 0 ? first : rest;
            for (var column = 0; column < 2; column++)
            {
                var index = row * 2 + column;
                if (index >= set.Panels.Count) break;
                Card(shapes, set.Panels[index], column * (width + Gap), y, width, h);
            }
            y += h + Gap;
        }
        return shapes;
    }

    private static void Empty(List<Shape> shapes, string message, float top)
    {
        var w = SheetWidth * 0.7f;
        var h = (SheetHeight - top) * 0.6f;
        var x = (SheetWidth - w) / 2;
        var y = top + (SheetHeight - top - h) / 2;
        shapes.Add(Shape.Box(x, y, w, h, CardColor));
        var lines = message.Split('\n');
        var lineHeight = 64f;
        var start = y + (h - lines.Length * lineHeight) / 2;
        for (var i = 0; i < lines.Length; i++)
            shapes.Add(Shape.Label(x + 30, start + i * lineHeight, w - 60, lineHeight, lines[i], i == 0 ? 44 : 32, i == 0 ? Ink : Quiet));
    }

    private static void Card(List<Shape> shapes, Panel panel, float x, float y, float w, float h)
    {
        shapes.Add(Shape.Box(x, y, w, h, CardColor));
        shapes.Add(Shape.Label(x + 24, y + 6, w - 48, TitleHeight, panel.Title, FitSize(panel.Title, w - 48, 32), Ink, TextAlignment.Left));
        var (cx, cy, cw, ch) = (x + 24, y + TitleHeight + 12, w - 48, h - TitleHeight - 24);
        switch (panel)
        {
            case BarPanel bars:
                Bars(shapes, bars, cx, cy, cw, ch);
                break;
            case StripPanel strip:
                Strip(shapes, strip, cx, cy, cw, ch);
                break;
            case TablePanel tables:
                Tables(shapes, tables, cx, cy, cw, ch);
                break;
            case PicturePanel pictures:
                Pictures(shapes, pictures, cx, cy, cw, ch);
                break;
        }
    }

    private static void Bars(List<Shape> shapes, BarPanel panel, float x, float y, float w, float h)
    {
        var n = Math.Max(1, panel.Bars.Count);
        var slot = w / n;
        var labelH = SmallText * 1.5f;
        var valueH = SmallText * 1.5f;
        var baseY = y + h - labelH;
        var most = panel.Bars.Count == 0 ? 0 : panel.Bars.Max(b => b.Value);
        var full = baseY - y - valueH;
        // Every k-th label from the last (today) when the labels are wider than a bar's place, each over k places.
        var widest = panel.Bars.Count == 0 ? 0 : panel.Bars.Max(b => TextWidth(b.Label, SmallText));
        var every = Math.Max(1, (int)Math.Ceiling(widest / (slot * 0.95f)));
        shapes.Add(Shape.Box(x, baseY, w, 2, Quiet));
        for (var i = 0; i < panel.Bars.Count; i++)
        {
            var bar = panel.Bars[i];
            var sx = x + i * slot;
            var bh = most <= 0 ? 0 : (float)(bar.Value / most) * full;
            if (bh > 0)
            {
                bh = Math.Max(bh, 4);
                shapes.Add(Shape.Box(sx + slot * 0.18f, baseY - bh, slot * 0.64f, bh, Strong));
                shapes.Add(Shape.Label(sx, baseY - bh - valueH, slot, valueH, bar.ValueText, FitSize(bar.ValueText, slot, SmallText), Ink));
            }
            if ((panel.Bars.Count - 1 - i) % every == 0)
            {
                // Centred on its bar, over its share of the places, and inside the card.
                var centre = sx + slot / 2;
                var lx = Math.Max(x, centre - slot * every / 2);
                var lw = Math.Min(x + w, centre + slot * every / 2) - lx;
                shapes.Add(Shape.Label(lx, baseY + 2, lw, labelH, bar.Label, FitSize(bar.Label, lw, SmallText), Quiet));
            }
        }
    }

    private static void Strip(List<Shape> shapes, StripPanel panel, float x, float y, float w, float h)
    {
        var n = Math.Max(1, panel.Cells.Count);
        var slot = w / n;
        var legend = Wrap(panel.Legend, w, SmallText);
        var legendH = SmallText * 1.5f * legend.Count;
        var numberH = 44f;
        // A count that does not fit beside its neighbours goes on two lines ("387/" over "779").
        var counts = panel.Cells.Select(c => c.Tries == 0 ? "–" : $"{c.FirstTryRight}/{c.Tries}").ToList();
        var twoLines = counts.Any(c => TextWidth(c, SmallText) > slot * 0.95f);
        var countH = SmallText * 1.5f * (twoLines ? 2 : 1);
        var columnTop = y + numberH;
        var columnBottom = y + h - legendH - countH;
        var full = columnBottom - columnTop;
        var most = panel.Cells.Count == 0 ? 0 : panel.Cells.Max(c => c.Tries);
        for (var i = 0; i < panel.Cells.Count; i++)
        {
            var cell = panel.Cells[i];
            var sx = x + i * slot;
            var inner = slot * 0.7f;
            var ix = sx + (slot - inner) / 2;
            shapes.Add(Shape.Label(sx, y, slot, numberH, cell.Label, 36, Ink));
            shapes.Add(Shape.Box(ix, columnTop, inner, full, Untried));
            if (most > 0 && cell.Tries > 0)
            {
                var tried = Math.Max(4, full * cell.Tries / most);
                shapes.Add(Shape.Box(ix, columnBottom - tried, inner, tried, Light));
                var right = full * Math.Clamp(cell.FirstTryRight, 0, cell.Tries) / most;
                if (right > 0) shapes.Add(Shape.Box(ix, columnBottom - right, inner, Math.Max(right, 4), Strong));
            }
            var lineH = SmallText * 1.5f;
            if (!twoLines || cell.Tries == 0) shapes.Add(Shape.Label(sx, columnBottom, slot, lineH, counts[i], FitSize(counts[i], slot, SmallText), Quiet));
            else
            {
                var upper = $"{cell.FirstTryRight}/";
                var lower = cell.Tries.ToString(System.Globalization.CultureInfo.InvariantCulture);
                shapes.Add(Shape.Label(sx, columnBottom, slot, lineH, upper, FitSize(upper, slot, SmallText), Quiet));
                shapes.Add(Shape.Label(sx, columnBottom + lineH, slot, lineH, lower, FitSize(lower, slot, SmallText), Quiet));
            }
        }
        Legend(shapes, legend, x, y + h - legendH, w);
    }

    private static void Tables(List<Shape> shapes, TablePanel panel, float x, float y, float w, float h)
    {
        var legend = Wrap(panel.Legend, w, SmallText);
        var legendH = SmallText * 1.5f * legend.Count;
        var n = Math.Max(1, panel.Tables.Count);
        var each = (w - Gap * (n - 1)) / n;
        for (var t = 0; t < panel.Tables.Count; t++)
            Table(shapes, panel.Tables[t], x + t * (each + Gap), y, each, h - legendH - 6);
        Legend(shapes, legend, x, y + h - legendH, w);
    }

    // Cells as high as the rows allow and up to twice as wide; the corner text in the corner cell.
    private static void Table(List<Shape> shapes, Table table, float x, float y, float w, float h)
    {
        var columns = table.Columns.Count + 1;
        var rows = table.Rows.Count + 1;
        var ch = h / rows;
        var cw = Math.Min(w / columns, ch * 2);
        var ox = x + (w - cw * columns) / 2;
        var font = Math.Min(SmallText, ch * 0.8f);
        shapes.Add(Shape.Label(ox, y, cw, ch, table.Corner, Math.Min(font, cw / 3.2f), Ink));
        for (var c = 0; c < table.Columns.Count; c++)
            shapes.Add(Shape.Label(ox + (c + 1) * cw, y, cw, ch, table.Columns[c], font, Quiet));
        for (var r = 0; r < table.Rows.Count; r++)
        {
            var ry = y + (r + 1) * ch;
            shapes.Add(Shape.Label(ox, ry, cw, ch, table.Rows[r], font, Quiet));
            var line = r < table.Cells.Count ? table.Cells[r] : [];
            for (var c = 0; c < table.Columns.Count && c < line.Count; c++)
                if (line[c] is { } cell)
                    shapes.Add(Shape.Box(ox + (c + 1) * cw + 2, ry + 2, cw - 4, ch - 4, CellColor(cell)));
        }
    }

    // A legend's lines: its parts (split at " · ") gathered while they fit the width.
    private static List<string> Wrap(string legend, float width, float size)
    {
        var lines = new List<string>();
        if (string.IsNullOrEmpty(legend)) return lines;
        var line = "";
        foreach (var part in legend.Split(" · "))
        {
            var longer = line.Length == 0 ? part : line + " · " + part;
            if (line.Length > 0 && TextWidth(longer, size) > width)
            {
                lines.Add(line);
                line = part;
            }
            else line = longer;
        }
        lines.Add(line);
        return lines;
    }

    private static void Legend(List<Shape> shapes, List<string> lines, float x, float y, float w)
    {
        var lineH = SmallText * 1.5f;
        for (var i = 0; i < lines.Count; i++)
            shapes.Add(Shape.Label(x, y + i * lineH, w, lineH, lines[i], FitSize(lines[i], w, SmallText), Quiet, TextAlignment.Left));
    }

    private static void Pictures(List<Shape> shapes, PicturePanel panel, float x, float y, float w, float h)
    {
        var count = panel.Pictures.Count;
        if (count == 0) return;
        var perRow = count <= 5 ? count : (count + 1) / 2;
        var rows = (count + perRow - 1) / perRow;
        var slotW = w / perRow;
        var slotH = h / rows;
        var labelH = SmallText * 1.4f;
        var side = Math.Min(slotW * 0.8f, slotH - labelH - 6);
        for (var i = 0; i < count; i++)
        {
            var p = panel.Pictures[i];
            var sx = x + (i % perRow) * slotW;
            var sy = y + (i / perRow) * slotH;
            shapes.Add(Shape.Picture(sx + (slotW - side) / 2, sy, side, side, p.Sprite, p.Met ? Color.White : new Color(1, 1, 1, 0.22f)));
            shapes.Add(Shape.Label(sx, sy + side + 2, slotW, labelH, p.Label, FitSize(p.Label, slotW, SmallText), p.Met ? Ink : Untried.Lerp(Quiet, 0.5f)));
        }
    }
}
