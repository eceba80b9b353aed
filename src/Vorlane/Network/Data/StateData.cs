namespace Vorlane.Network.Data;

/// <summary>One named saved state of a save request (a JSON record: fields in this order are its keys).</summary>
public sealed class StateData
{
    /// <summary>Name of the saved state.</summary>
    public string? name;

    /// <summary>The saved state itself.</summary>
    public string? state;
}
