using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Platform.Json;

/// <summary>Enum fields, as the number of their value (also a number no member names).</summary>
/// <typeparam name="TEnum">The enum.</typeparam>
/// <typeparam name="TUnderlying">Its underlying integer type.</typeparam>
internal sealed class EnumNumberConverter<TEnum, TUnderlying> : JsonConverter<TEnum>
    where TEnum : struct, Enum
    where TUnderlying : struct, IBinaryInteger<TUnderlying>
{
    public override bool HandleNull => true;

    public override TEnum Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        var number = IntegerConverter<TUnderlying>.ReadInteger(ref reader);
        return Unsafe.As<TUnderlying, TEnum>(ref number);
    }

    public override void Write(Utf8JsonWriter writer, TEnum value, JsonSerializerOptions options) =>
        IntegerConverter<TUnderlying>.WriteInteger(writer, Unsafe.As<TEnum, TUnderlying>(ref value));
}
