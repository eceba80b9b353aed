namespace App.Progress;

/// <summary>The kinds of the stored progress records and the names of their values.</summary>
public static class ProgressKinds
{
    /// <summary>A visit to an animal floor: <see cref="Floor"/>, <see cref="Species"/>, <see cref="AnimalsFed"/>, <see cref="WrongFoods"/>, <see cref="Milliseconds"/>.</summary>
    public const string FloorVisit = "FloorVisit";

    /// <summary>A roof sum: <see cref="Operation"/>, <see cref="First"/>, <see cref="Second"/>, <see cref="Result"/>, <see cref="Solved"/>, <see cref="WrongDrops"/>, <see cref="Milliseconds"/>.</summary>
    public const string RoofExercise = "RoofExercise";

    /// <summary>A time of play: <see cref="Start"/> and <see cref="Milliseconds"/>; the record's time is its end.</summary>
    public const string PlaySession = Engine.Platform.Stats.IProgressStore.PlayTimeKind;

    /// <summary>The floor, 1 to 10.</summary>
    public const string Floor = "Floor";

    /// <summary>The species, 0 to 9.</summary>
    public const string Species = "Species";

    /// <summary>How many animals were fed.</summary>
    public const string AnimalsFed = "AnimalsFed";

    /// <summary>How many wrong foods were offered to hungry animals.</summary>
    public const string WrongFoods = "WrongFoods";

    /// <summary>"+" or "-".</summary>
    public const string Operation = "Operation";

    /// <summary>The sum's first number.</summary>
    public const string First = "First";

    /// <summary>The sum's second number.</summary>
    public const string Second = "Second";

    /// <summary>The sum's result.</summary>
    public const string Result = "Result";

    /// <summary>1 when solved, 0 when left unsolved.</summary>
    public const string Solved = "Solved";

    /// <summary>Items dropped where they did not count before the result.</summary>
    public const string WrongDrops = "WrongDrops";

    /// <summary>A duration in whole milliseconds (game time for floors and sums, wall-clock time for sessions).</summary>
    public const string Milliseconds = "Milliseconds";

    /// <summary>When a session began, ISO-8601 UTC text with milliseconds.</summary>
    public const string Start = "Start";
}
