using System.Text.Json;

namespace Portal.Protocol;

/// <summary>
/// The data record of a request, read the way the client writes it: a missing key or a JSON null
/// reads as the field's default, a value of the wrong kind makes the request unreadable.
/// </summary>
public readonly struct RequestData(JsonElement record)
{
    /// <summary>The text under <paramref name="key"/>; "" when absent or null.</summary>
    public string Text(string key)
    {
        switch (Find(key))
        {
            case null:
                return "";
            case { ValueKind: JsonValueKind.String } value:
                try
                {
                    return value.GetString()!;
                }
                catch (InvalidOperationException)
                {
                    // An escaped lone surrogate: not a text that can be kept.
                    throw new PortalRequestException($"The field {key} is not valid text.");
                }
            default:
                throw new PortalRequestException($"The field {key} must be a text.");
        }
    }

    /// <summary>The 32-bit integer under <paramref name="key"/>; 0 when absent or null.</summary>
    public int Int32(string key) => Find(key) switch
    {
        null => 0,
        { ValueKind: JsonValueKind.Number } value when value.TryGetInt32(out var number) => number,
        _ => throw new PortalRequestException($"The field {key} must be a 32-bit integer."),
    };

    /// <summary>The boolean under <paramref name="key"/>; false when absent or null.</summary>
    public bool Bool(string key) => Find(key) switch
    {
        null => false,
        { ValueKind: JsonValueKind.True } => true,
        { ValueKind: JsonValueKind.False } => false,
        _ => throw new PortalRequestException($"The field {key} must be true or false."),
    };

    /// <summary>The objects of the array under <paramref name="key"/>; empty when absent or null.</summary>
    public IReadOnlyList<RequestData> List(string key)
    {
        switch (Find(key))
        {
            case null:
                return [];
            case { ValueKind: JsonValueKind.Array } array:
                var items = new List<RequestData>(array.GetArrayLength());
                foreach (var item in array.EnumerateArray())
                {
                    if (item.ValueKind != JsonValueKind.Object) throw new PortalRequestException($"The field {key} must be a list of objects.");
                    items.Add(new RequestData(item));
                }
                return items;
            default:
                throw new PortalRequestException($"The field {key} must be a list.");
        }
    }

    private JsonElement? Find(string key) =>
        record.TryGetProperty(key, out var value) && value.ValueKind != JsonValueKind.Null ? value : null;
}
