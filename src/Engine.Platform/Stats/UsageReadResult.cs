namespace Engine.Platform.Stats;

/// <summary>How reading a usage database ended.</summary>
public enum UsageReadResult
{
    /// <summary>The events were read (none when there is no database yet).</summary>
    Read,

    /// <summary>Another program held the database for longer than the wait.</summary>
    Busy,

    /// <summary>The database is damaged or cannot be opened.</summary>
    Unreadable,
}
