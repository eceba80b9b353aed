using System.Buffers;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Platform.Json;

/// <summary>
/// float, double and decimal fields: finite numbers only, since JSON cannot hold NaN or the
/// infinities; null reads as 0. Never names the number in an error.
/// </summary>
/// <typeparam name="T">float, double or decimal.</typeparam>
internal sealed class FloatingConverter<T> : JsonConverter<T>
    where T : struct, IFloatingPoint<T>
{
    public override bool HandleNull => true;

    public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null) return default;
        if (reader.TokenType != JsonTokenType.Number) throw JsonRecordException.Mismatch("a number", reader.TokenType);
        ReadOnlySpan<byte> text = reader.HasValueSequence ? reader.ValueSequence.ToArray() : reader.ValueSpan;
        if (T.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && T.IsFinite(value)) return value;
        throw new JsonRecordException($"the number does not fit {typeof(T).Name}");
    }

    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
    {
        if (!T.IsFinite(value)) throw new JsonRecordException("not a finite number, which JSON cannot hold");
        if (typeof(T) == typeof(double)) writer.WriteNumberValue((double)(object)value);
        else if (typeof(T) == typeof(float)) writer.WriteNumberValue((float)(object)value);
        else writer.WriteNumberValue(decimal.CreateChecked(value));
    }
}
