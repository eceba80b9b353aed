using System.Text.Json;

namespace Portal.Protocol;

/// <summary>
/// The request and response envelopes of the portal's protocol. A request is
/// {"version":3,"headers":[],"bodies":[{"targetURI":…,"responseURI":…,"data":[record]}]}; the answer
/// carries one data record in its first body.
/// </summary>
public static class Envelope
{
    private static readonly JsonDocumentOptions ReadOptions = new() { MaxDepth = 32 };

    /// <summary>Reads the target name and the first data record of a request body.</summary>
    /// <exception cref="PortalRequestException">The body is not JSON or not a request envelope.</exception>
    public static (string Target, RequestData Data, JsonDocument Document) Read(ReadOnlyMemory<byte> body)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(body, ReadOptions);
        }
        catch (JsonException)
        {
            throw new PortalRequestException("Malformed JSON.");
        }
        try
        {
            var root = document.RootElement;
            CheckText(root, null);
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("bodies", out var bodies) || bodies.ValueKind != JsonValueKind.Array || bodies.GetArrayLength() == 0)
                throw new PortalRequestException("The request has no bodies.");
            var first = bodies[0];
            if (first.ValueKind != JsonValueKind.Object
                || !first.TryGetProperty("targetURI", out var target) || target.ValueKind != JsonValueKind.String)
                throw new PortalRequestException("The request body has no targetURI.");
            if (!first.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Array
                || data.GetArrayLength() == 0 || data[0].ValueKind != JsonValueKind.Object)
                throw new PortalRequestException("The request body has no data record.");
            return (target.GetString()!, new RequestData(data[0]), document);
        }
        catch
        {
            document.Dispose();
            throw;
        }
    }

    // Every name and text of the request must decode (an escaped lone surrogate does not), so that no later read of it fails,
    // and hold no U+0000, which PostgreSQL cannot store in a text (SQLite could): both stores refuse the same requests.
    private static void CheckText(JsonElement element, string? name)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var property in element.EnumerateObject())
                {
                    string key;
                    try
                    {
                        key = property.Name;
                    }
                    catch (InvalidOperationException)
                    {
                        throw new PortalRequestException("A field name is not valid text.");
                    }
                    CheckText(property.Value, key);
                }
                break;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray()) CheckText(item, name);
                break;
            case JsonValueKind.String:
                string text;
                try
                {
                    text = element.GetString()!;
                }
                catch (InvalidOperationException)
                {
                    throw new PortalRequestException(name is null ? "A text of the request is not valid." : $"The field {name} is not valid text.");
                }
                if (text.Contains('\0', StringComparison.Ordinal))
                {
                    throw new PortalRequestException(name is null
                        ? "A text of the request holds the character U+0000, which cannot be stored."
                        : $"The field {name} holds the character U+0000, which cannot be stored.");
                }
                break;
        }
    }

    /// <summary>Writes the response envelope around one data record written by <paramref name="record"/>.</summary>
    public static void Write(Utf8JsonWriter writer, Action<Utf8JsonWriter> record)
    {
        writer.WriteStartObject();
        writer.WriteNumber("version", 3);
        writer.WriteStartArray("headers");
        writer.WriteEndArray();
        writer.WriteStartArray("bodies");
        writer.WriteStartObject();
        writer.WriteString("targetURI", "/1/onResult");
        writer.WriteString("responseURI", "");
        writer.WriteStartArray("data");
        writer.WriteStartObject();
        record(writer);
        writer.WriteEndObject();
        writer.WriteEndArray();
        writer.WriteEndObject();
        writer.WriteEndArray();
        writer.WriteEndObject();
    }
}
