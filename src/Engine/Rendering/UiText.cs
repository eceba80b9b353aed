namespace Engine.Rendering;

/// <summary>A text field drawn in the bundled font.</summary>
public sealed class UiText : UiElement
{
    /// <summary>Creates a text that the pointer passes through.</summary>
    public UiText() => RaycastTarget = false;

    /// <summary>The text shown.</summary>
    public string Text { get; set; } = "";

    /// <summary>The font size in canvas units.</summary>
    public float FontSize { get; set; } = 40;

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;
}
