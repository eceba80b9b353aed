namespace Engine.Input;

/// <summary>Implemented by components that want to know when the pointer went down on the element.</summary>
public interface IPointerDownHandler
{
    /// <summary>Called when the pointer went down on the element.</summary>
    void OnPointerDown(PointerEventData eventData);
}
