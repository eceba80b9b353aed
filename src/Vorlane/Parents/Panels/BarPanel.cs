namespace Vorlane.Parents.Panels;

/// <summary>Bars side by side, each with a label below and its value above (a value of 0 shows no bar).</summary>
/// <param name="Title">The heading.</param>
/// <param name="Bars">The bars from left to right.</param>
public sealed record BarPanel(string Title, IReadOnlyList<Bar> Bars) : Panel(Title);
