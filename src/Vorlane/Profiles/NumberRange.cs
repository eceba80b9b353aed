namespace Vorlane.Profiles;

/// <summary>How far a child counts: the highest floor offered and the largest number in a sum.</summary>
public enum NumberRange
{
    /// <summary>Numbers up to 5.</summary>
    UpToFive = 5,

    /// <summary>Numbers up to 10 (the default).</summary>
    UpToTen = 10,
}
