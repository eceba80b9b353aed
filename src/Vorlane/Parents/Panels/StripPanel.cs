namespace Vorlane.Parents.Panels;

/// <summary>
/// A strip of cells side by side (such as the levels of a game), each showing how often it was practised
/// and, as a filled part of its column, how many of those went right at the first try.
/// </summary>
/// <param name="Title">The heading.</param>
/// <param name="Cells">The cells from left to right.</param>
/// <param name="Legend">The line under the strip that says what the parts mean.</param>
public sealed record StripPanel(string Title, IReadOnlyList<StripCell> Cells, string Legend) : Panel(Title);
