/// <summary>
/// Director values a run starts with, from the command line (<c>--floor N --species K</c>): the game
/// scenes' builders give them to the director object of their scene data, so a run started directly in
/// "Floor" or "Roof" shows that floor and species. Registered on the runtime as a service; without it the
/// director starts on the floor its scene data gives (the roof's director on 11, the others on 0) with
/// species 0. Only the first director of a run keeps them: later ones
/// remove themselves.
/// </summary>
public sealed class GameStartOptions
{
    /// <summary>The highest floor (the roof).</summary>
    public const int MaxFloor = GameDirector.RoofFloor;

    /// <summary>The number of species (and food kinds).</summary>
    public const int SpeciesCount = 10;

    /// <summary>The floor the director starts on (its <c>floorNum</c>), 0 to 11; null for the scene's own.</summary>
    public int? Floor { get; init; }

    /// <summary>The species of the first floor (the director's <c>animalNum</c>), 0 to 9; null for 0.</summary>
    public int? Species { get; init; }

    /// <summary>Checks the values; returns a message for the user when one is out of range, otherwise null.</summary>
    public string? Validate()
    {
        if (Floor is < 0 or > MaxFloor) return $"--floor must be between 0 and {MaxFloor} ({MaxFloor} is the roof), not {Floor}.";
        if (Species is < 0 or >= SpeciesCount) return $"--species must be between 0 and {SpeciesCount - 1}, not {Species}.";
        return null;
    }
}
