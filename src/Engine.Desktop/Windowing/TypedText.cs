using System.Text;

namespace Engine.Desktop.Windowing;

/// <summary>Typed and pasted text as one line for a text input: tabs become spaces; line breaks, other control characters and broken surrogates are dropped.</summary>
public static class TypedText
{
    /// <summary>The text cleaned for a one-line input ("" for null).</summary>
    public static string Clean(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        StringBuilder? built = null;
        for (var i = 0; i < text.Length; i++)
        {
            var ch = text[i];
            var pair = char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]);
            var keep = pair || !(char.IsControl(ch) || char.IsSurrogate(ch));
            if (built is null && keep && ch != '\t')
            {
                if (pair) i++;
                continue;
            }
            built ??= new StringBuilder(text, 0, i, text.Length);
            if (ch == '\t') built.Append(' ');
            else if (pair) built.Append(ch).Append(text[++i]);
            else if (keep) built.Append(ch);
        }
        return built?.ToString() ?? text;
    }
}
