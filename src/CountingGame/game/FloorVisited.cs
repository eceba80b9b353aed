using Engine.Progress;

/// <summary>A visit to an animal floor, raised when the floor is left (fed or not).</summary>
/// <param name="Floor">The floor, 1 to 10: how many animals lived there.</param>
/// <param name="Species">The species, 0 to 9 (see <see cref="SoundPlayerFloor.names"/>).</param>
/// <param name="AnimalsFed">How many were fed before the floor was left.</param>
/// <param name="WrongFoods">How many times a hungry animal was offered a food it does not eat.</param>
/// <param name="Seconds">Game time from the arrival to the last animal fed; 0 when none was.</param>
public sealed record FloorVisited(int Floor, int Species, int AnimalsFed, int WrongFoods, double Seconds) : ProgressRecord
{
    /// <summary>True when every animal was fed.</summary>
    public bool Completed => AnimalsFed >= Floor;
}
