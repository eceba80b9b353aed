namespace Engine.Input;

/// <summary>Implemented by components that want to know when the pointer went down and up on the element without dragging.</summary>
public interface IPointerClickHandler
{
    /// <summary>Called when the pointer went down and up on the element without dragging.</summary>
    void OnPointerClick(PointerEventData eventData);
}
