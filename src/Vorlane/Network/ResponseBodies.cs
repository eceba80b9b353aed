using Engine.Platform.Json;

namespace Vorlane.Network;

/// <summary>A body of a response envelope; only its first data record is used.</summary>
/// <typeparam name="TData">The call's answer record.</typeparam>
public sealed class ResponseBodies<TData> where TData : class, new()
{
    /// <summary>The data records; only the first is read, the others may have any shape.</summary>
    [JsonFirstItem]
    public List<TData>? data;
}
