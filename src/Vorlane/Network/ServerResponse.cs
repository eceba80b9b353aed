using System.Text.Json;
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

    /// <summary>
    /// The first data record of the first body of an answer text, read by itself: every other part of
    /// the answer (its version, headers, further records and bodies) is passed over, whatever its shape.
    /// Null when the answer has no such record.
    /// </summary>
    /// <exception cref="FormatException">The text is not JSON, or the record does not fit <typeparamref name="TData"/>.</exception>
    public static TData? ReadAnswer(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        string record;
        try
        {
            using var document = JsonDocument.Parse(text);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("bodies", out var list) || list.ValueKind != JsonValueKind.Array || list.GetArrayLength() == 0
                || list[0].ValueKind != JsonValueKind.Object
                || !list[0].TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Array || data.GetArrayLength() == 0)
            {
                return null;
            }
            record = data[0].GetRawText();
        }
        catch (JsonException e)
        {
            // The parser's message can quote the input; give the place only.
            throw new FormatException($"The text is not valid JSON (line {e.LineNumber + 1}, byte {e.BytePositionInLine}).", e);
        }
        return JsonRecords.Read<TData>(record);
    }
}
