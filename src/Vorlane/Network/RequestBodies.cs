namespace Vorlane.Network;

/// <summary>The body of a request envelope: which call, and its one data record.</summary>
/// <typeparam name="TData">The call's request data record.</typeparam>
public sealed class RequestBodies<TData> where TData : class, new()
{
    /// <summary>The call's target name, for example "getStatus".</summary>
    public string? targetURI;

    /// <summary>Always "/1".</summary>
    public string? responseURI = "/1";

    /// <summary>Exactly one element, the call's data record.</summary>
    public List<TData> data = new();
}
