namespace Engine.Physics2D;

/// <summary>Implemented by components that want to know when another trigger area starts or stops overlapping one on their object.</summary>
public interface ITriggerHandler
{
    /// <summary>Another area started to overlap this object's area.</summary>
    void OnTriggerEnter2D(TriggerArea2D other);

    /// <summary>Another area stopped overlapping this object's area (it moved away, was disabled or destroyed).</summary>
    void OnTriggerExit2D(TriggerArea2D other);
}
