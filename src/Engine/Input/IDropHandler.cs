namespace Engine.Input;

/// <summary>Implemented by components that want to know when a drag ended over the element.</summary>
public interface IDropHandler
{
    /// <summary>Called when a drag ended over the element.</summary>
    void OnDrop(PointerEventData eventData);
}
