/*
 * Embeds a string field as JSON rather than quoting it: reading captures the value's source text,
 * and writing validates that text and emits it.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Platform.Json;

/// <summary>The converter of a field marked <see cref="JsonRawTextAttribute"/>.</summary>
internal sealed class RawTextConverter : JsonConverter<string>
{
    /// <summary>
    /// Nulls come through here too: a JSON null reads as the four-character text "null", and a null
    /// string reaches Write, which emits null.
    /// </summary>
    public override bool HandleNull => true;

    public override string Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        using var document = JsonDocument.ParseValue(ref reader);
        return document.RootElement.GetRawText();
    }

    public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options)
    {
        if (string.IsNullOrEmpty(value))
        {
            writer.WriteNullValue();
            return;
        }
        try
        {
            // Validation stays on so malformed text throws instead of corrupting the surrounding
            // document.
            writer.WriteRawValue(value, skipInputValidation: false);
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            throw new JsonRecordException("the raw JSON text of this field is not valid JSON");
        }
    }
}
