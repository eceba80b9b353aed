namespace Portal.Services;

/// <summary>An application as the portal knows it.</summary>
public sealed record Application(
    long Id,
    string Uuid,
    string Name,
    string Version,
    bool SaveStateEnabled,
    bool SaveScoreEnabled,
    int SaveStateMaxSlots,
    int CounterConstant)
{
    /// <summary>Whether <paramref name="slotNumber"/> names one of the application's save slots (1 to the slot count).</summary>
    public bool HasSlot(int slotNumber) => slotNumber >= 1 && slotNumber <= SaveStateMaxSlots;

    /// <summary>The stored form of a UUID: lower case, without braces; null when it is not a UUID.</summary>
    public static string? NormalUuid(string text) =>
        Guid.TryParseExact(text.Trim('{', '}'), "D", out var uuid) && text.Length is 36 or 38 && (text[0] == '{') == (text[^1] == '}')
            ? uuid.ToString("D")
            : null;
}
