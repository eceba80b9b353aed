using Engine.Platform.Json;

namespace Vorlane.Network;

/// <summary>
/// What every call class shares: writing its request envelope and reading its response envelope.
/// Stateless; a call class adds its own <c>Request</c> with the call's arguments.
/// </summary>
/// <typeparam name="TRequestData">The call's request data record.</typeparam>
/// <typeparam name="TResponseData">The call's answer record.</typeparam>
public abstract class ServiceCall<TRequestData, TResponseData>
    where TRequestData : class, new()
    where TResponseData : class, new()
{
    /// <summary>For the call classes only.</summary>
    protected ServiceCall()
    {
    }

    /// <summary>
    /// Writes an empty request envelope and reads an empty answer once, so that the JSON layer has made
    /// its metadata of the call's records before the first real call needs it; from any thread.
    /// </summary>
    public static void Warm()
    {
        _ = Envelope("", new TRequestData());
        try
        {
            _ = Response("{}");
        }
        catch (FormatException)
        {
            // An envelope that cannot be empty has still had its metadata made.
        }
    }

    /// <summary>Reads the text of an answer as the call's response envelope.</summary>
    /// <exception cref="FormatException">The text is not JSON or not of the envelope's shape.</exception>
    public static ServerResponse<TResponseData> Response(string serverResponse) =>
        JsonRecords.Read<ServerResponse<TResponseData>>(serverResponse);

    /// <summary>The compact JSON text of the request envelope that carries <paramref name="data"/> to <paramref name="targetName"/>.</summary>
    protected static string Envelope(string targetName, TRequestData data)
    {
        var body = new RequestBodies<TRequestData> { targetURI = targetName };
        body.data.Add(data);
        var request = new ServerRequest<TRequestData>();
        request.bodies.Add(body);
        return JsonRecords.Write(request);
    }
}
