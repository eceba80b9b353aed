namespace Vorlane.Parents.Panels;

/// <summary>One cell of a table: how often it was practised and how many of those went right at the first try.</summary>
public sealed record TableCell(int Tries, int FirstTryRight)
{
    /// <summary>The share right at the first try, 0 to 1; 0 for a cell not practised.</summary>
    public double Share => Tries <= 0 ? 0 : Math.Clamp((double)FirstTryRight / Tries, 0, 1);
}
