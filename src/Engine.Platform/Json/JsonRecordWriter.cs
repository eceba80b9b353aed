/*
 * Turns an object graph into JSON tokens on a Utf8JsonWriter, walking it by declared type instead
 * of runtime type. WriteValue asks JsonTypes for the shape and hands the value to a matching
 * method; arrays, dictionaries and records call WriteValue again for their contents, extending the
 * path used in error messages. Two pieces of state follow the descent: depth counts all open
 * containers, and recordsOpen lists the record types being written. Nothing here flushes the
 * writer, so its owner must do that after the outermost call.
 */
using System.Collections;
using System.Text.Json;

namespace Engine.Platform.Json;

/// <summary>Writes one value as compact JSON by the record rules; one instance per document.</summary>
internal sealed class JsonRecordWriter
{
    private const int MaxDepth = 64;

    private readonly Utf8JsonWriter writer;
    /// <summary>
    /// Used as a stack by WriteRecord and consulted only for null records, so a non-null chain of
    /// one type is still written in full, up to MaxDepth.
    /// </summary>
    private readonly List<Type> recordsOpen = new();

    public JsonRecordWriter(Utf8JsonWriter writer) => this.writer = writer;

    /// <summary>Writes <paramref name="value"/> of declared type <paramref name="type"/>; <paramref name="path"/> names it in errors.</summary>
    public void WriteValue(object? value, Type type, string path)
    {
        var shape = JsonTypes.ShapeOf(type);
        switch (shape)
        {
            case JsonShape.Text:
                // A null string becomes "", so only the other shapes can produce a JSON null.
                WriteText((string?)value ?? "", path);
                break;
            case JsonShape.Boolean:
                writer.WriteBooleanValue((bool)value!);
                break;
            case JsonShape.Number:
                WriteNumber(value!, path);
                break;
            case JsonShape.Enum:
                WriteEnum(value!, type);
                break;
            case JsonShape.Nullable:
                if (value is null) writer.WriteNullValue();
                else WriteValue(value, JsonTypes.InnerType(type, shape), path);
                break;
            case JsonShape.List:
            case JsonShape.Array:
                WriteArray((IEnumerable?)value, JsonTypes.InnerType(type, shape), path);
                break;
            case JsonShape.Dictionary:
                WriteDictionary((IDictionary?)value, JsonTypes.InnerType(type, shape), path);
                break;
            default:
                WriteRecord(value, type, path);
                break;
        }
    }

    private void WriteText(string text, string path)
    {
        try
        {
            writer.WriteStringValue(text);
        }
        catch (ArgumentException e)
        {
            // Rethrown to add the path, which the writer's own message lacks.
            throw new ArgumentException($"{path}: the text cannot be written as JSON ({e.Message}).", e);
        }
    }

    private void WriteNumber(object value, string path)
    {
        switch (value)
        {
            case int v: writer.WriteNumberValue(v); break;
            case long v: writer.WriteNumberValue(v); break;
            case short v: writer.WriteNumberValue(v); break;
            case byte v: writer.WriteNumberValue(v); break;
            case sbyte v: writer.WriteNumberValue(v); break;
            case uint v: writer.WriteNumberValue(v); break;
            case ulong v: writer.WriteNumberValue(v); break;
            case ushort v: writer.WriteNumberValue(v); break;
            case decimal v: writer.WriteNumberValue(v); break;
            case float v when float.IsFinite(v): writer.WriteNumberValue(v); break;
            case double v when double.IsFinite(v): writer.WriteNumberValue(v); break;
            // NaN and the infinities fail the guards above and land here, since JSON has no number
            // for them.
            default: throw new ArgumentException($"{path}: {value} is not a finite number and cannot be written as JSON.");
        }
    }

    private void WriteEnum(object value, Type type)
    {
        var underlying = Enum.GetUnderlyingType(type);
        // A ulong enum can exceed long.MaxValue, where ToInt64 would overflow; the values of the
        // other underlying types all fit a long.
        if (underlying == typeof(ulong)) writer.WriteNumberValue(Convert.ToUInt64(value, System.Globalization.CultureInfo.InvariantCulture));
        else writer.WriteNumberValue(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
    }

    private void WriteArray(IEnumerable? items, Type elementType, string path)
    {
        Enter(path);
        writer.WriteStartArray();
        if (items is not null)
        {
            var i = 0;
            foreach (var item in items) WriteValue(item, elementType, $"{path}[{i++}]");
        }
        writer.WriteEndArray();
        Leave();
    }

    private void WriteDictionary(IDictionary? map, Type valueType, string path)
    {
        Enter(path);
        writer.WriteStartObject();
        if (map is not null)
        {
            foreach (DictionaryEntry entry in map)
            {
                // The cast holds because ShapeOf rejects dictionaries whose keys are not strings.
                var key = (string)entry.Key;
                writer.WritePropertyName(key);
                WriteValue(entry.Value, valueType, $"{path}.{key}");
            }
        }
        writer.WriteEndObject();
        Leave();
    }

    private void WriteRecord(object? record, Type type, string path)
    {
        if (record is null)
        {
            // An absent record is written with its defaults, as a fresh one would be; a record type
            // that contains itself (or cannot be created) is written as null to end the recursion.
            if (recordsOpen.Contains(type) || !JsonTypes.CanCreate(type))
            {
                writer.WriteNullValue();
                return;
            }
            record = JsonTypes.CreateRecord(type);
        }
        Enter(path);
        recordsOpen.Add(type);
        writer.WriteStartObject();
        // Fields come from the declared type, so those added by a derived class of the actual
        // object are not written.
        foreach (var field in JsonTypes.FieldsOf(type))
        {
            writer.WritePropertyName(field.Name);
            var value = field.Field.GetValue(record);
            var fieldPath = $"{path}.{field.Name}";
            if (field.IsRawText) WriteRaw((string?)value, fieldPath);
            else WriteValue(value, field.Type, fieldPath);
        }
        writer.WriteEndObject();
        recordsOpen.RemoveAt(recordsOpen.Count - 1);
        Leave();
    }

    private void WriteRaw(string? json, string path)
    {
        if (string.IsNullOrEmpty(json))
        {
            // The property name is already out and needs a value, so empty text must still yield a
            // token.
            writer.WriteNullValue();
            return;
        }
        try
        {
            // The text is checked but copied as it stands, so its own spacing remains and its
            // nesting does not count towards depth.
            writer.WriteRawValue(json, skipInputValidation: false);
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            throw new ArgumentException($"{path}: the raw JSON text of this field is not valid JSON.", e);
        }
    }

    private int depth;

    private void Enter(string path)
    {
        // Level 64 passes and level 65 throws, before its opening bracket is written. This is what
        // stops an object that reaches itself through non-null references.
        if (++depth > MaxDepth)
        {
            throw new ArgumentException($"{path}: nested more than {MaxDepth} levels deep; does the record refer to itself?");
        }
    }

    private void Leave() => depth--;
}
