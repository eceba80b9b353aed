using System.Globalization;

namespace Vorlane.Sync;

/// <summary>A calendar month in UTC, the span of one month state.</summary>
/// <param name="Year">The year, 2000 to 9999.</param>
/// <param name="Number">The month, 1 to 12.</param>
public readonly record struct SyncMonth(int Year, int Number) : IComparable<SyncMonth>
{
    /// <summary>The month <paramref name="time"/> falls in, in UTC.</summary>
    public static SyncMonth Of(DateTimeOffset time)
    {
        var utc = time.UtcDateTime;
        return new SyncMonth(utc.Year, utc.Month);
    }

    /// <summary>Reads "yyyy-MM"; false for anything else.</summary>
    public static bool TryParse(string text, out SyncMonth month)
    {
        month = default;
        if (text.Length != 7 || text[4] != '-') return false;
        if (!int.TryParse(text.AsSpan(0, 4), NumberStyles.None, CultureInfo.InvariantCulture, out var year)
            || !int.TryParse(text.AsSpan(5, 2), NumberStyles.None, CultureInfo.InvariantCulture, out var number)) return false;
        if (year is < 2000 or > 9999 || number is < 1 or > 12) return false;
        month = new SyncMonth(year, number);
        return true;
    }

    /// <inheritdoc />
    public int CompareTo(SyncMonth other) => (Year * 12 + Number).CompareTo(other.Year * 12 + other.Number);

    /// <summary>"yyyy-MM".</summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Year:0000}-{Number:00}");
}
