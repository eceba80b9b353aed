using Engine.Core;
using Engine.Input;

namespace Engine.Rendering;

/// <summary>
/// A one-line text input: focused by a click, takes typed and pasted text (Czech letters included) at
/// its caret; Backspace and Delete delete, Left, Right, Home and End move the caret, Tab (Shift+Tab)
/// gives the keyboard to <see cref="Next"/> (<see cref="Previous"/>), Enter submits. Shows its placeholder
/// in <see cref="PlaceholderColor"/> while empty, and dots in password mode.
/// </summary>
public sealed class UiTextInput : UiElement, IPointerClickHandler
{
    private string text = "";
    private int caret;
    private long focusedInFrame = -1;
    private bool focusedByKeys;

    /// <summary>The text entered; setting it puts the caret at its end.</summary>
    public string Text
    {
        get => text;
        set
        {
            text = value ?? "";
            caret = text.Length;
        }
    }

    /// <summary>Where typing goes: the number of characters before the caret (0 to the text's length).</summary>
    public int CaretIndex
    {
        get => caret;
        set => caret = Math.Clamp(value, 0, text.Length);
    }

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

    /// <summary>The input that Tab moves the keyboard to, if any.</summary>
    public UiTextInput? Next { get; set; }

    /// <summary>The input that Shift+Tab moves the keyboard to, if any.</summary>
    public UiTextInput? Previous { get; set; }

    /// <summary>Whether typing goes here.</summary>
    public bool Focused => Runtime.Pointer.FocusedInput == this;

    /// <summary>Whether the input takes typing.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Called with the text when Enter is pressed.</summary>
    public event Action<string>? Submitted;

    /// <summary>What is drawn: the dots in password mode, else the text.</summary>
    public string DisplayText => Password ? new string('•', text.Length) : text;

    /// <summary>Gives this input the keyboard, with the caret at the end of the text; the keys of this frame are left to the input that had it.</summary>
    public void Focus()
    {
        Runtime.Pointer.FocusedInput = this;
        caret = text.Length;
        focusedInFrame = Runtime.Time.FrameCount;
        focusedByKeys = false;
    }

    /// <summary>Gives this input the keyboard as chosen by the keys' frame: Enter then also gives the keys back to the frame.</summary>
    public void FocusByKeys()
    {
        Focus();
        focusedByKeys = true;
    }

    void IPointerClickHandler.OnPointerClick(PointerEventData eventData)
    {
        if (Interactable) Focus();
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!Focused || !Interactable || focusedInFrame == Runtime.Time.FrameCount) return;
        var input = Runtime.Input;
        Insert(input.TypedText);
        if (input.WasKeyPressed(Key.Backspace) && caret > 0)
        {
            var from = StepBack(caret);
            text = text.Remove(from, caret - from);
            caret = from;
        }
        if (input.WasKeyPressed(Key.Delete) && caret < text.Length) text = text.Remove(caret, StepForward(caret) - caret);
        if (input.WasKeyPressed(Key.Left)) caret = StepBack(caret);
        if (input.WasKeyPressed(Key.Right)) caret = StepForward(caret);
        if (input.WasKeyPressed(Key.Home)) caret = 0;
        if (input.WasKeyPressed(Key.End)) caret = text.Length;
        if (input.WasKeyPressed(Key.Tab))
        {
            var target = input.WasKeyPressed(Key.Tab, KeyModifiers.Shift) ? Previous : Next;
            if (target is { Interactable: true, IsActiveAndEnabled: true }) target.Focus();
        }
        else if (input.WasKeyPressed(Key.Enter) && (input.ModifiersOf(Key.Enter) & KeyModifiers.Alt) == 0)
        {
            Submitted?.Invoke(text);
            if (focusedByKeys && Focused) Runtime.Pointer.FocusedInput = null;
        }
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (Focused) Runtime.Pointer.FocusedInput = null;
    }

    // Inserts what was typed or pasted at the caret: control characters (line breaks, tabs) are left out,
    // a letter and its surrogate half are never split, and nothing goes past the limit.
    private void Insert(string typed)
    {
        if (typed.Length == 0) return;
        var builder = new System.Text.StringBuilder(typed.Length);
        for (var i = 0; i < typed.Length; i++)
        {
            var ch = typed[i];
            if (char.IsControl(ch)) continue;
            var width = char.IsHighSurrogate(ch) && i + 1 < typed.Length && char.IsLowSurrogate(typed[i + 1]) ? 2 : 1;
            if (width == 1 && char.IsSurrogate(ch)) continue;
            if (CharacterLimit > 0 && text.Length + builder.Length + width > CharacterLimit) break;
            builder.Append(typed, i, width);
            i += width - 1;
        }
        if (builder.Length == 0) return;
        text = text.Insert(caret, builder.ToString());
        caret += builder.Length;
    }

    private int StepBack(int index) =>
        index >= 2 && char.IsLowSurrogate(text[index - 1]) && char.IsHighSurrogate(text[index - 2]) ? index - 2 : Math.Max(0, index - 1);

    private int StepForward(int index) =>
        index + 1 < text.Length && char.IsHighSurrogate(text[index]) && char.IsLowSurrogate(text[index + 1]) ? index + 2 : Math.Min(text.Length, index + 1);
}
