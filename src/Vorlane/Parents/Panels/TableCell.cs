namespace Vorlane.Parents.Panels;

/// <summary>
/// One cell of a table: how often it was finished, how many of those went right at the first try, and how often
/// it was left before it was finished (which is no mistake).
/// </summary>
public sealed record TableCell(int Tries, int FirstTryRight, int Unfinished = 0)
{
    /// <summary>The share right at the first try among the finished tries, 0 to 1; 0 for a cell not finished.</summary>
    public double Share => Tries <= 0 ? 0 : Math.Clamp((double)FirstTryRight / Tries, 0, 1);
}
