namespace Vorlane.Parents;

/// <summary>Where the parents' corner saves overviews, when not in the user's documents folder (a test's own folder); registered on the runtime.</summary>
/// <param name="Path">The folder.</param>
public sealed record OverviewFolder(string Path);
