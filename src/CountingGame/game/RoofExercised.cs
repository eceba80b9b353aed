using Engine.Progress;

/// <summary>One sum on the roof, raised when it is solved or when the roof is left unsolved.</summary>
/// <param name="Type">Addition or subtraction.</param>
/// <param name="First">The number of items in the boxes at the start (the first number of the sum).</param>
/// <param name="Second">The number added or taken away.</param>
/// <param name="Result">The result.</param>
/// <param name="Solved">Whether the boxes came to hold the result.</param>
/// <param name="WrongDrops">Items dropped where they did not count (they flew back) before the result was reached.</param>
/// <param name="Seconds">Game time from the end of the spoken exercise to the result, or to leaving the roof.</param>
public sealed record RoofExercised(RoofHandler.ExerciseType Type, int First, int Second, int Result, bool Solved, int WrongDrops, double Seconds) : ProgressRecord
{
    /// <summary>The sum as written above the boxes, for example "3 + 6".</summary>
    public string Sum => $"{First} {(Type == RoofHandler.ExerciseType.Substraction ? '-' : '+')} {Second}";
}
