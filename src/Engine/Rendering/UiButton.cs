using Engine.Core;
using Engine.Input;

namespace Engine.Rendering;

/// <summary>Makes its object's interface element pressable: a click runs <see cref="OnClick"/> while the button is interactable.</summary>
public sealed class UiButton : Component, IPointerClickHandler
{
    /// <summary>What a click runs, in order.</summary>
    public List<Action> OnClick { get; } = new();

    /// <summary>Whether clicks are taken.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Runs the click handlers as a press would.</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        foreach (var a in OnClick.ToArray())
        {
            try { a(); }
            catch (Exception e) when (Runtime.ReportFailure(this, e)) { }
        }
    }

    void IPointerClickHandler.OnPointerClick(PointerEventData eventData) => Click();
}
