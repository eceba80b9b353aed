namespace Vorlane.Parents.Panels;

/// <summary>Small tables side by side with one legend under them (see <see cref="Table"/>).</summary>
/// <param name="Title">The heading.</param>
/// <param name="Tables">The tables from left to right.</param>
/// <param name="Legend">The line under the tables that says what the colours mean.</param>
public sealed record TablePanel(string Title, IReadOnlyList<Table> Tables, string Legend) : Panel(Title);
