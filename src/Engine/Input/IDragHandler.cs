namespace Engine.Input;

/// <summary>Implemented by components that want to know when the pointer moved during a drag that started on the element.</summary>
public interface IDragHandler
{
    /// <summary>Called when the pointer moved during a drag that started on the element.</summary>
    void OnDrag(PointerEventData eventData);
}
