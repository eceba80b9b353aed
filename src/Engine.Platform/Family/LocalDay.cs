namespace Engine.Platform.Family;

/// <summary>Local days through a time zone, summer time included: when a day begins and which day a moment falls on. Stateless.</summary>
public static class LocalDay
{
    /// <summary>The local day of <paramref name="moment"/> in <paramref name="zone"/>.</summary>
    public static DateOnly Of(DateTimeOffset moment, TimeZoneInfo zone)
    {
        ArgumentNullException.ThrowIfNull(zone);
        return DateOnly.FromDateTime(TimeZoneInfo.ConvertTime(moment, zone).DateTime);
    }

    /// <summary>
    /// The moment <paramref name="day"/> begins in <paramref name="zone"/>: its local midnight with the offset that
    /// holds then. A midnight the clocks skip begins the day at the first local time after the gap; a midnight the
    /// clocks pass twice begins it at the first of the two.
    /// </summary>
    public static DateTimeOffset StartOf(DateOnly day, TimeZoneInfo zone)
    {
        ArgumentNullException.ThrowIfNull(zone);
        var local = day.ToDateTime(TimeOnly.MinValue, DateTimeKind.Unspecified);
        var limit = local.AddDays(1);
        while (zone.IsInvalidTime(local) && local < limit) local = local.AddMinutes(1);
        var offset = zone.IsAmbiguousTime(local) ? zone.GetAmbiguousTimeOffsets(local).Max() : zone.GetUtcOffset(local);
        return new DateTimeOffset(local, offset);
    }

    /// <summary>The moment the day of <paramref name="moment"/> began in <paramref name="zone"/>.</summary>
    public static DateTimeOffset StartOfDayOf(DateTimeOffset moment, TimeZoneInfo zone) => StartOf(Of(moment, zone), zone);
}
