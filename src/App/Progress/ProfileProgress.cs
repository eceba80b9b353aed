namespace App.Progress;

/// <summary>Everything kept for one profile, oldest first in each list.</summary>
/// <param name="Floors">The visits of the animal floors.</param>
/// <param name="Roofs">The roof sums.</param>
/// <param name="Sessions">The times of play.</param>
public sealed record ProfileProgress(
    IReadOnlyList<Recorded<FloorVisited>> Floors,
    IReadOnlyList<Recorded<RoofExercised>> Roofs,
    IReadOnlyList<PlaySession> Sessions)
{
    /// <summary>Nothing kept.</summary>
    public static ProfileProgress Empty { get; } = new([], [], []);

    /// <summary>True when nothing is kept.</summary>
    public bool IsEmpty => Floors.Count == 0 && Roofs.Count == 0 && Sessions.Count == 0;
}
