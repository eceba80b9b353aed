using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Engine.Platform.Json;

/// <summary>The converter of a field marked <see cref="JsonSkipMismatchAttribute"/>.</summary>
/// <typeparam name="T">The field's type.</typeparam>
internal sealed class SkipMismatchConverter<T> : JsonConverter<T>
{
    public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        var start = reader;
        try
        {
            return JsonSerializer.Deserialize(ref reader, (JsonTypeInfo<T>)options.GetTypeInfo(typeof(T)));
        }
        catch (JsonException e) when (e.InnerException is not JsonException)
        {
            // Not a syntax error (those reject the whole text): the value is passed over.
            reader = start;
            reader.Skip();
            return default;
        }
    }

    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
    {
        try
        {
            JsonSerializer.Serialize(writer, value, (JsonTypeInfo<T>)options.GetTypeInfo(typeof(T)));
        }
        catch (JsonException e)
        {
            throw JsonRecordException.Below("", e);
        }
    }
}
