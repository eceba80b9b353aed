namespace Vorlane.Parents.Panels;

/// <summary>A row of pictures with their names; the pictures not yet met are drawn faint.</summary>
/// <param name="Title">The heading.</param>
/// <param name="Pictures">The pictures from left to right.</param>
public sealed record PicturePanel(string Title, IReadOnlyList<PanelPicture> Pictures) : Panel(Title);
