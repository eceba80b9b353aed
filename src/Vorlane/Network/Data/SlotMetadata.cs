namespace Vorlane.Network.Data;

/// <summary>One saved-state slot as the portal lists it (a JSON record: fields in this order are its keys).</summary>
public sealed class SlotMetadata
{
    /// <summary>Number of the saved-state slot.</summary>
    public int slotNumber;

    /// <summary>The caller's description of what the slot holds.</summary>
    public string? metadata;
}
