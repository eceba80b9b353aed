/*
 * Reads a JSON array into a list of at most one element, deserialized through the options'
 * contract for the element type, while writing hands the whole list to their contract for the list
 * type.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Engine.Platform.Json;

/// <summary>The converter of a list field marked <see cref="JsonFirstItemAttribute"/>.</summary>
/// <typeparam name="T">The element type.</typeparam>
internal sealed class FirstItemListConverter<T> : JsonConverter<List<T>>
{
    public override List<T> Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartArray) throw JsonRecordException.Mismatch("an array", reader.TokenType);
        var list = new List<T>(1);
        reader.Read();
        if (reader.TokenType == JsonTokenType.EndArray) return list;
        try
        {
            list.Add(JsonSerializer.Deserialize(ref reader, (JsonTypeInfo<T>)options.GetTypeInfo(typeof(T)))!);
        }
        catch (JsonException e)
        {
            // The element is read as a document of its own, so its failure path starts again at $:
            // "$.status" becomes "[0].status" here.
            throw JsonRecordException.Below("[0]", e);
        }
        // The later elements are passed over unread, whatever their shape.
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray) reader.Skip();
        // Skip passes a nested array whole, so its end cannot stop the loop; the reader finishes
        // on the outer EndArray, where the serializer expects it.
        return list;
    }

    public override void Write(Utf8JsonWriter writer, List<T> value, JsonSerializerOptions options)
    {
        try
        {
            JsonSerializer.Serialize(writer, value, (JsonTypeInfo<List<T>>)options.GetTypeInfo(typeof(List<T>)));
        }
        catch (JsonException e)
        {
            throw JsonRecordException.Below("", e);
        }
    }
}
