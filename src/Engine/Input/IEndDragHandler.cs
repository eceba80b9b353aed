namespace Engine.Input;

/// <summary>Implemented by components that want to know when a drag that started on the element ended (the drop).</summary>
public interface IEndDragHandler
{
    /// <summary>Called when a drag that started on the element ended (the drop).</summary>
    void OnEndDrag(PointerEventData eventData);
}
