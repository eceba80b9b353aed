namespace Vorlane.Profiles;

/// <summary>How long the progress records are kept on this computer; the value is the number of days (0: for ever).</summary>
public enum RecordRetention
{
    /// <summary>Kept for ever.</summary>
    Forever = 0,

    /// <summary>30 days.</summary>
    Days30 = 30,

    /// <summary>90 days (the default).</summary>
    Days90 = 90,

    /// <summary>365 days.</summary>
    Days365 = 365,
}
