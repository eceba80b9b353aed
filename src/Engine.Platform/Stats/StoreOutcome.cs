namespace Engine.Platform.Stats;

/// <summary>How a read or change of the progress records ended.</summary>
public enum StoreOutcome
{
    /// <summary>It was done.</summary>
    Done,

    /// <summary>Another program held the database for longer than the wait (reads only; changes wait for it).</summary>
    Busy,

    /// <summary>There is no usable database (it cannot be opened, or the store was closed).</summary>
    Unavailable,
}
