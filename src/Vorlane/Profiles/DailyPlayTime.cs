namespace Vorlane.Profiles;

/// <summary>How long a child may play in one day; the value is the number of minutes (0: no limit).</summary>
public enum DailyPlayTime
{
    /// <summary>No limit (the default).</summary>
    Off = 0,

    /// <summary>15 minutes a day.</summary>
    Minutes15 = 15,

    /// <summary>30 minutes a day.</summary>
    Minutes30 = 30,

    /// <summary>45 minutes a day.</summary>
    Minutes45 = 45,

    /// <summary>60 minutes a day.</summary>
    Minutes60 = 60,
}
