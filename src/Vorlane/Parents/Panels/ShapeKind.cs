namespace Vorlane.Parents.Panels;

/// <summary>What a <see cref="Shape"/> is.</summary>
public enum ShapeKind
{
    /// <summary>A filled rectangle.</summary>
    Box,
    /// <summary>A line of text.</summary>
    Text,
    /// <summary>A picture.</summary>
    Picture,
}
