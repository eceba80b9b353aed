/// <summary>
/// What the program sets for the child playing now, read by the game whenever it needs a value: how far the
/// child counts and whether the day's play time is over. A runtime service registered by the program; without
/// one the game plays with numbers up to 10 and no limit. Used from the main thread.
/// </summary>
public sealed class PlayRules
{
    /// <summary>The largest number the game ever uses: the highest animal floor and the largest number in a roof sum.</summary>
    public const int MaxNumber = 10;

    /// <summary>The smallest value <see cref="HighestNumber"/> takes; below it the roof has no sum to pose.</summary>
    public const int MinNumber = 2;

    private int highestNumber = MaxNumber;

    /// <summary>The highest animal floor the panel offers and the largest number of a roof sum (kept within 2 to 10).</summary>
    public int HighestNumber
    {
        get => highestNumber;
        set => highestNumber = Math.Clamp(value, MinNumber, MaxNumber);
    }

    /// <summary>
    /// Set when the day's play time is over: the floor or roof being played is finished, the voice says goodbye
    /// and the game raises <see cref="PlayEnded"/> with <c>TimeUp</c>; no further ride starts.
    /// </summary>
    public bool TimeUp { get; set; }

    /// <summary>
    /// The floor the elevator stands at when the child comes into the game (each child's own, 0 to 11): the floor they
    /// left it at; null leaves the cabin where the game left it. A floor above <see cref="HighestNumber"/> other than
    /// the roof stands for the ground floor.
    /// </summary>
    public int? StartFloor { get; set; }

    /// <summary>The floor the cabin stood at when the child last left the game (written by the game as play ends).</summary>
    public int CabinFloor { get; set; }
}
