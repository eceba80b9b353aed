namespace Vorlane.Tools;

/// <summary>Reads the text form of a boolean as the host page and the portal write it. Stateless.</summary>
public static class BooleanText
{
    /// <summary>
    /// Reads "true" or "false" in any letter case, surrounding white space ignored. False (with
    /// <paramref name="value"/> false) for an absent text or any other text.
    /// </summary>
    public static bool TryParse(string? text, out bool value)
    {
        value = false;
        if (text is null) return false;
        var trimmed = text.Trim();
        if (string.Equals(trimmed, bool.TrueString, StringComparison.OrdinalIgnoreCase))
        {
            value = true;
            return true;
        }
        return string.Equals(trimmed, bool.FalseString, StringComparison.OrdinalIgnoreCase);
    }
}
