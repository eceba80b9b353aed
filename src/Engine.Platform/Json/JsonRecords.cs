using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Engine.Platform.Json;

/// <summary>
/// JSON writing and reading of plain records on System.Text.Json: classes (or structs) whose
/// public fields, in declaration order, are the JSON keys; properties are not part of a record.
/// <para>Writing: compact (no spaces or line breaks); every field, also at its default; a null text
/// as ""; a null list or array as [], a null dictionary as {}, a null nested record as an object of
/// its defaults; numbers and bool as JSON numbers and booleans; enums as their numbers;
/// Dictionary&lt;string, T&gt; as objects; non-ASCII letters as they are (only quotes, backslashes and
/// control characters are escaped).</para>
/// <para>Reading: keys match field names exactly (letter case included); unknown keys are ignored;
/// a field whose key is absent keeps its initial value, except that an absent nested record is read
/// as one with all fields at their defaults; null in a text field gives null; a number or boolean in
/// a text field is taken as its JSON text; a whole number written as 3.0 or 3e0 fits an integer field.
/// A text field marked <see cref="JsonRawTextAttribute"/> keeps its value's JSON text as it stood; a
/// list marked <see cref="JsonFirstItemAttribute"/> reads only its first element; a field marked
/// <see cref="JsonSkipMismatchAttribute"/> passes over a value of another kind.</para>
/// Errors name the place and the kinds of values, never a value. Thread-safe. Types that records
/// cannot hold (DateTime, object, interfaces...) are a programming error and throw
/// <see cref="NotSupportedException"/>.
/// </summary>
public static class JsonRecords
{
    private static readonly JsonSerializerOptions Options = JsonRecordRules.CreateOptions(new DefaultJsonTypeInfoResolver());

    private static readonly JsonDocumentOptions DocumentOptions = new()
    {
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
        MaxDepth = 64,
    };

    /// <summary>The compact JSON text of <paramref name="record"/> (or of a list, array or dictionary).</summary>
    /// <exception cref="ArgumentException">A value cannot be written (an infinite number, invalid raw JSON).</exception>
    public static string Write(object record)
    {
        var info = InfoOf(record);
        try
        {
            return JsonSerializer.Serialize(record, info);
        }
        catch (JsonException e)
        {
            throw JsonRecordErrors.WriteError(e, info.Type);
        }
    }

    /// <summary>Like <see cref="Write"/>, as UTF-8 bytes without a byte-order mark.</summary>
    public static byte[] WriteUtf8(object record)
    {
        var info = InfoOf(record);
        try
        {
            return JsonSerializer.SerializeToUtf8Bytes(record, info);
        }
        catch (JsonException e)
        {
            throw JsonRecordErrors.WriteError(e, info.Type);
        }
    }

    /// <summary>Reads <paramref name="json"/> as a <typeparamref name="T"/>.</summary>
    /// <exception cref="FormatException">The text is not JSON, or its shape does not fit <typeparamref name="T"/>.</exception>
    public static T Read<T>(string json) where T : new()
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonRecordRules.CheckType(typeof(T), JsonRecordRules.DisplayName(typeof(T)));
        try
        {
            return JsonSerializer.Deserialize(json, (JsonTypeInfo<T>)Options.GetTypeInfo(typeof(T)))!;
        }
        catch (JsonException e)
        {
            throw JsonRecordErrors.ReadError(e, json, typeof(T), Options);
        }
        catch (ArgumentException)
        {
            // The string itself is not valid UTF-16.
            throw JsonRecordErrors.BrokenText();
        }
    }

    /// <summary>
    /// Reads <paramref name="json"/> as a <typeparamref name="T"/>; false (and null) when the text is
    /// null, not JSON, or of a shape that does not fit. Unsupported field types still throw.
    /// </summary>
    public static bool TryRead<T>(string? json, out T? value) where T : new()
    {
        value = default;
        if (json is null) return false;
        try
        {
            value = Read<T>(json);
            return value is not null;
        }
        catch (FormatException)
        {
            return false;
        }
    }

    /// <summary>Whether <paramref name="json"/> is one well-formed JSON value.</summary>
    public static bool IsJson(string? json)
    {
        if (json is null) return false;
        try
        {
            using var document = JsonDocument.Parse(json, DocumentOptions);
            return true;
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            return false;
        }
    }

    private static JsonTypeInfo InfoOf(object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var type = record.GetType();
        JsonRecordRules.CheckType(type, JsonRecordRules.DisplayName(type));
        return Options.GetTypeInfo(type);
    }
}
