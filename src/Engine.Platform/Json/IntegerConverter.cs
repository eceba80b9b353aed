using System.Buffers;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Platform.Json;

/// <summary>
/// Integer fields: a JSON number that is a whole number in the type's range, also when written with
/// a fraction or an exponent (3.0, 1e3); null reads as 0. Never names the number in an error.
/// </summary>
/// <typeparam name="T">The integer type.</typeparam>
internal sealed class IntegerConverter<T> : JsonConverter<T>
    where T : struct, IBinaryInteger<T>
{
    public override bool HandleNull => true;

    public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => ReadInteger(ref reader);

    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) => WriteInteger(writer, value);

    /// <summary>Reads the number the reader stands on.</summary>
    public static T ReadInteger(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.Null) return default;
        if (reader.TokenType != JsonTokenType.Number) throw JsonRecordException.Mismatch("a number", reader.TokenType);
        ReadOnlySpan<byte> text = reader.HasValueSequence ? reader.ValueSequence.ToArray() : reader.ValueSpan;
        if (T.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)) return value;
        if (decimal.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var number) && decimal.Truncate(number) == number)
        {
            try
            {
                return T.CreateChecked(number);
            }
            catch (OverflowException)
            {
                // Reported below.
            }
        }
        throw new JsonRecordException($"the number does not fit {typeof(T).Name}");
    }

    /// <summary>Writes <paramref name="value"/> as a decimal number.</summary>
    public static void WriteInteger(Utf8JsonWriter writer, T value)
    {
        if (T.IsNegative(value)) writer.WriteNumberValue(long.CreateChecked(value));
        else writer.WriteNumberValue(ulong.CreateChecked(value));
    }
}
