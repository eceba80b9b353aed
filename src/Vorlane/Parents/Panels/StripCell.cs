namespace Vorlane.Parents.Panels;

/// <summary>One cell of a strip: its label, how often it was practised, how many of those went right at the first try.</summary>
public sealed record StripCell(string Label, int Tries, int FirstTryRight);
