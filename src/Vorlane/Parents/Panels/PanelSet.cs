namespace Vorlane.Parents.Panels;

/// <summary>
/// The pictures of one child: a heading and the panels, or, for a child with nothing recorded yet, a friendly
/// message in their place (<see cref="IsEmpty"/>).
/// </summary>
/// <param name="Heading">The line above the pictures (such as the child's name and the time span).</param>
/// <param name="Panels">The panels; empty for a child with nothing recorded.</param>
/// <param name="EmptyMessage">What is shown instead of empty pictures.</param>
public sealed record PanelSet(string Heading, IReadOnlyList<Panel> Panels, string EmptyMessage)
{
    /// <summary>A smaller line under the heading (such as what the panels add up to); "" for none.</summary>
    public string Summary { get; init; } = "";

    /// <summary>Whether there is nothing to draw but the message.</summary>
    public bool IsEmpty => Panels.Count == 0;
}
