namespace Vorlane.Network;

/// <summary>The request envelope that every server call posts: version 3, no headers, one body.</summary>
/// <typeparam name="TData">The call's request data record.</typeparam>
public sealed class ServerRequest<TData> where TData : class, new()
{
    /// <summary>The protocol version, always 3.</summary>
    public int version = 3;

    /// <summary>Always empty.</summary>
    public List<RequestHeaders> headers = new();

    /// <summary>Exactly one body.</summary>
    public List<RequestBodies<TData>> bodies = new();
}
