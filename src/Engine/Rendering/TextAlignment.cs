namespace Engine.Rendering;

/// <summary>How a text sits in its rectangle.</summary>
public enum TextAlignment
{
    /// <summary>Left edge, vertically centred.</summary>
    Left,
    /// <summary>Centred.</summary>
    Center,
    /// <summary>Right edge, vertically centred.</summary>
    Right,
}
