namespace Vorlane.Parents.Panels;

/// <summary>One picture of the parents' corner, as data: what it shows, not how it is drawn.</summary>
/// <param name="Title">The heading above the picture.</param>
public abstract record Panel(string Title);
