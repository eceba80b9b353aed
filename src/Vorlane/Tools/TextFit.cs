namespace Vorlane.Tools;

/// <summary>
/// How the bundled font's texts fit a box, estimated on the safe side from the number of characters (DejaVu Sans:
/// digits 0.64 em wide, letters about 0.55): how wide a text is, the size at which it fits a width, and a text broken
/// into lines at its spaces so that each fits. Stateless.
/// </summary>
public static class TextFit
{
    /// <summary>The widest a character of the font is on average, in ems.</summary>
    public const float CharWidth = 0.64f;

    /// <summary>How wide <paramref name="text"/> (its longest line) is at most at <paramref name="size"/>.</summary>
    public static float Width(string? text, float size) =>
        string.IsNullOrEmpty(text) ? 0 : text.Split('\n').Max(l => l.Length) * size * CharWidth;

    /// <summary>The largest size up to <paramref name="size"/> at which <paramref name="text"/> fits <paramref name="width"/>.</summary>
    public static float Size(string? text, float width, float size)
    {
        var needed = Width(text, size);
        return needed <= width ? size : size * width / needed;
    }

    /// <summary>
    /// <paramref name="text"/> broken at spaces into lines (joined by "\n") that each fit <paramref name="width"/> at
    /// <paramref name="size"/>; a word longer than the width stands on a line of its own. Breaks already in the text stay.
    /// </summary>
    public static string Wrap(string? text, float width, float size)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var perLine = Math.Max(1, (int)(width / (size * CharWidth)));
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                if (line.Length > 0 && line.Length + 1 + word.Length > perLine)
                {
                    lines.Add(line);
                    line = word;
                }
                else line = line.Length == 0 ? word : line + " " + word;
            }
            lines.Add(line);
        }
        return string.Join('\n', lines);
    }
}
