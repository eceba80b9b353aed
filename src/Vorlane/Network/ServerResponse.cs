using Engine.Platform.Json;

namespace Vorlane.Network;

/// <summary>The response envelope of a server call; only the first data record of the first body is used.</summary>
/// <typeparam name="TData">The call's answer record.</typeparam>
public sealed class ServerResponse<TData> where TData : class, new()
{
    /// <summary>The protocol version; read, not used (0 when it is not a number).</summary>
    [JsonSkipMismatch]
    public int version;

    /// <summary>Read, not used (null when it is not a list).</summary>
    [JsonSkipMismatch]
    public List<ResponseHeaders>? headers;

    /// <summary>The bodies; only the first is read, the others may have any shape.</summary>
    [JsonFirstItem]
    public List<ResponseBodies<TData>>? bodies;

    /// <summary>The first data record of the first body, or null when the envelope has none.</summary>
    public TData? Answer() => bodies is [{ data: [var first, ..] }, ..] ? first : default;
}
