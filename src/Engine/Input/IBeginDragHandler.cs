namespace Engine.Input;

/// <summary>Implemented by components that want to know when a drag started on the element.</summary>
public interface IBeginDragHandler
{
    /// <summary>Called when a drag started on the element.</summary>
    void OnBeginDrag(PointerEventData eventData);
}
