using Engine.Core;
using Engine.Input;

namespace Engine.Rendering;

/// <summary>
/// A one-line text input: focused by a click, takes typed text (Czech letters included), Backspace
/// deletes, Enter submits. Shows its placeholder in <see cref="PlaceholderColor"/> while empty, and
/// dots in password mode.
/// </summary>
public sealed class UiTextInput : UiElement, IPointerClickHandler
{
    /// <summary>The text entered.</summary>
    public string Text { get; set; } = "";

    /// <summary>Shown while the text is empty.</summary>
    public string Placeholder { get; set; } = "";

    /// <summary>The placeholder's colour.</summary>
    public Color PlaceholderColor { get; set; } = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>The colour of the entered text.</summary>
    public Color TextColor { get; set; } = Color.Black;

    /// <summary>Shows dots instead of the letters.</summary>
    public bool Password { get; set; }

    /// <summary>The most characters taken (0: no limit).</summary>
    public int CharacterLimit { get; set; }

    /// <summary>The font size in canvas units.</summary>
    public float FontSize { get; set; } = 36;

    /// <summary>Whether typing goes here.</summary>
    public bool Focused => Runtime.Pointer.FocusedInput == this;

    /// <summary>Whether the input takes typing.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Called with the text when Enter is pressed.</summary>
    public event Action<string>? Submitted;

    /// <summary>What is drawn: the dots in password mode, else the text.</summary>
    public string DisplayText => Password ? new string('•', Text.Length) : Text;

    /// <summary>Gives this input the keyboard.</summary>
    public void Focus() => Runtime.Pointer.FocusedInput = this;

    void IPointerClickHandler.OnPointerClick(PointerEventData eventData)
    {
        if (Interactable) Focus();
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!Focused || !Interactable) return;
        var input = Runtime.Input;
        foreach (var ch in input.TypedText)
        {
            if (char.IsControl(ch)) continue;
            if (CharacterLimit > 0 && Text.Length >= CharacterLimit) break;
            Text += ch;
        }
        if (input.WasKeyPressed(Key.Backspace) && Text.Length > 0) Text = Text[..^1];
        if (input.WasKeyPressed(Key.Enter)) Submitted?.Invoke(Text);
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (Focused) Runtime.Pointer.FocusedInput = null;
    }
}
