namespace App.Progress;

/// <summary>A game's record as it was stored: when (UTC) and what.</summary>
public sealed record Recorded<T>(DateTimeOffset Time, T Record);
