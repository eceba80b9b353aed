using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Engine.Platform.Json;

/// <summary>
/// JSON writing and reading of plain records: classes (or structs) whose public fields, in
/// declaration order, are the JSON keys; properties are not part of a record.
/// <para>Writing: compact (no spaces or line breaks); every field, also at its default; a null text
/// as ""; a null list or array as [], a null dictionary as {}, a null nested record as an object of
/// its defaults; numbers and bool as JSON numbers and booleans; enums as their numbers;
/// Dictionary&lt;string, T&gt; as objects; non-ASCII letters as they are (only quotes, backslashes and
/// control characters are escaped).</para>
/// <para>Reading: keys match field names exactly (letter case included); unknown keys are ignored;
/// a field whose key is absent keeps its initial value, except that an absent nested record is read
/// as one with all fields at their defaults; null in a text field gives null; a number or boolean in
/// a text field is taken as its JSON text. A text field marked <see cref="JsonRawTextAttribute"/>
/// keeps its value's JSON text as it stood.</para>
/// Thread-safe. Types that records cannot hold (DateTime, object, interfaces...) are a programming
/// error and throw <see cref="NotSupportedException"/>.
/// </summary>
public static class JsonRecords
{
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = false,
    };

    private static readonly JsonDocumentOptions DocumentOptions = new()
    {
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
        MaxDepth = 64,
    };

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    /// <summary>The compact JSON text of <paramref name="record"/> (or of a list, array or dictionary).</summary>
    /// <exception cref="ArgumentException">A value cannot be written (an infinite number, invalid raw JSON).</exception>
    public static string Write(object record) => Utf8.GetString(WriteUtf8(record));

    /// <summary>Like <see cref="Write"/>, as UTF-8 bytes without a byte-order mark.</summary>
    public static byte[] WriteUtf8(object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            new JsonRecordWriter(writer).WriteValue(record, record.GetType(), record.GetType().Name);
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Reads <paramref name="json"/> as a <typeparamref name="T"/>.</summary>
    /// <exception cref="FormatException">The text is not JSON, or its shape does not fit <typeparamref name="T"/>.</exception>
    public static T Read<T>(string json) where T : new()
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            using var document = JsonDocument.Parse(json, DocumentOptions);
            return (T)new JsonRecordReader().ReadValue(document.RootElement, typeof(T), typeof(T).Name)!;
        }
        catch (JsonException e)
        {
            // The parser's message can quote the input; give the place only.
            throw new FormatException($"The text is not valid JSON (line {e.LineNumber + 1}, byte {e.BytePositionInLine}).", e);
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
        catch (JsonException)
        {
            return false;
        }
    }
}
