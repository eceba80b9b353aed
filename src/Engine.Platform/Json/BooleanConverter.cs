/*
 * Reads a bool from the token kind alone, so the string "true" or the number 1 is rejected with an
 * error naming its kind.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Platform.Json;

/// <summary>bool fields: true or false; null reads as false.</summary>
internal sealed class BooleanConverter : JsonConverter<bool>
{
    /// <summary>
    /// Without this the serializer would reject null for a bool before Read ran.
    /// </summary>
    public override bool HandleNull => true;

    public override bool Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => reader.TokenType switch
    {
        JsonTokenType.True => true,
        JsonTokenType.False or JsonTokenType.Null => false,
        _ => throw JsonRecordException.Mismatch("true or false", reader.TokenType),
    };

    public override void Write(Utf8JsonWriter writer, bool value, JsonSerializerOptions options) => writer.WriteBooleanValue(value);
}
