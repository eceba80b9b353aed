namespace Vorlane.Parents.Panels;

/// <summary>One bar: its label below, its height, and the text written above it (none for an empty bar).</summary>
public sealed record Bar(string Label, double Value, string ValueText);
