namespace Vorlane.Parents.Panels;

/// <summary>One picture of a picture panel: the sprite's asset path, its name, and whether it is shown in full.</summary>
public sealed record PanelPicture(string Sprite, string Label, bool Met);
