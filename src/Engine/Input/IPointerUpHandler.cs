namespace Engine.Input;

/// <summary>Implemented by components that want to know when the pointer that went down on the element went up.</summary>
public interface IPointerUpHandler
{
    /// <summary>Called when the pointer that went down on the element went up.</summary>
    void OnPointerUp(PointerEventData eventData);
}
