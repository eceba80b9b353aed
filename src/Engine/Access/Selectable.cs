using Engine.Core;
using Engine.Rendering;

namespace Engine.Access;

/// <summary>
/// Marks a thing a child can choose without a pointer: a button, a food, an animal, a box. The selection
/// service moves its highlight through the selectables that can be chosen now, in the order of
/// <see cref="Group"/>, then <see cref="Order"/>, then reading order on the screen. Choosing asks the
/// object's <see cref="IChooseHandler"/>, or else gives its <see cref="UiTextInput"/> the keyboard (until
/// Enter), or else clicks its <see cref="UiButton"/>.
/// Lifecycle: known to the selection service while it is active and enabled.
/// </summary>
public sealed class Selectable : Component
{
    /// <summary>The scanning order of kinds of things: lower groups come first (for example foods before the animals).</summary>
    public int Group { get; set; }

    /// <summary>The order within a group; equal orders follow reading order (rows from the top, each from the left).</summary>
    public int Order { get; set; }

    /// <summary>The order in which it came to the selection service: the last tie-break of the scanning order.</summary>
    internal long Sequence { get; set; }

    /// <summary>The object whose picture the highlight frames; its own object when none (scene data).</summary>
    public GameObject? Frame { get; set; }

    /// <summary>Whether it can be chosen now: active and enabled, and as its handler or its button says.</summary>
    public bool CanChoose
    {
        get
        {
            if (!IsActiveAndEnabled) return false;
            if (Handler is { } handler) return handler.CanChoose;
            if (GetComponent<UiTextInput>() is { } textInput) return textInput is { Interactable: true, IsActiveAndEnabled: true };
            return GetComponent<UiButton>() is { Interactable: true, IsActiveAndEnabled: true };
        }
    }

    /// <summary>Chooses it as a tap would, when it can be chosen now.</summary>
    public void Choose()
    {
        if (!CanChoose) return;
        if (Handler is { } handler) handler.OnChoose();
        else if (GetComponent<UiTextInput>() is { } textInput) textInput.FocusByKeys();
        else GetComponent<UiButton>()?.Click();
    }

    private IChooseHandler? Handler
    {
        get
        {
            foreach (var c in GameObject.ComponentList)
                if (c is IChooseHandler h && c.IsActiveAndEnabled) return h;
            return null;
        }
    }

    /// <inheritdoc />
    protected override void OnEnable() => Runtime.Selection.Register(this);

    /// <inheritdoc />
    protected override void OnDisable() => Runtime.Selection.Unregister(this);
}
