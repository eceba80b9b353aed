/*
 * Picks a generic converter by type category and closes it over the requested type at run time, so
 * one registration covers numbers and enums.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Platform.Json;

/// <summary>Makes the record converters of the number types and of enums.</summary>
internal sealed class ScalarConverterFactory : JsonConverterFactory
{
    public override bool CanConvert(Type typeToConvert) => JsonRecordRules.IsNumber(typeToConvert) || typeToConvert.IsEnum;

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options)
    {
        // An enum over byte gets its own type and byte as the two arguments; int falls through to
        // IntegerConverter.
        var converter = typeToConvert.IsEnum
            ? typeof(EnumNumberConverter<,>).MakeGenericType(typeToConvert, Enum.GetUnderlyingType(typeToConvert))
            : typeToConvert == typeof(float) || typeToConvert == typeof(double) || typeToConvert == typeof(decimal)
                ? typeof(FloatingConverter<>).MakeGenericType(typeToConvert)
                : typeof(IntegerConverter<>).MakeGenericType(typeToConvert);
        // Activator needs a public parameterless constructor on the chosen converter.
        return (JsonConverter)Activator.CreateInstance(converter)!;
    }
}
