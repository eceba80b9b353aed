using System.Collections;
using System.Globalization;
using System.Text.Json;

namespace Engine.Platform.Json;

/// <summary>
/// Reads a parsed JSON value into a .NET value by the record rules. Throws
/// <see cref="FormatException"/> when the JSON does not fit the type, and
/// <see cref="NotSupportedException"/> for a type that records cannot hold.
/// </summary>
internal sealed class JsonRecordReader
{
    private readonly List<Type> recordsOpen = new();

    /// <summary>Reads <paramref name="element"/> as <paramref name="type"/>; <paramref name="path"/> names it in errors.</summary>
    public object? ReadValue(JsonElement element, Type type, string path)
    {
        var shape = JsonTypes.ShapeOf(type);
        if (element.ValueKind == JsonValueKind.Null)
        {
            // null is "no value": null for reference types and nullables, the default otherwise.
            return type.IsValueType && shape != JsonShape.Nullable ? Activator.CreateInstance(type) : null;
        }
        return shape switch
        {
            JsonShape.Text => ReadText(element, path),
            JsonShape.Boolean => element.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Mismatch(path, "true or false", element),
            },
            JsonShape.Number => ReadNumber(element, type, path),
            JsonShape.Enum => Enum.ToObject(type, ReadNumber(element, Enum.GetUnderlyingType(type), path)),
            JsonShape.Nullable => ReadValue(element, JsonTypes.InnerType(type, shape), path),
            JsonShape.List => ReadList(element, type, path),
            JsonShape.Array => ReadArray(element, type, path),
            JsonShape.Dictionary => ReadDictionary(element, type, path),
            _ => ReadRecord(element, type, path),
        };
    }

    /// <summary>Reads a JSON object into a fresh record of <paramref name="type"/>.</summary>
    public object ReadRecord(JsonElement element, Type type, string path)
    {
        if (element.ValueKind != JsonValueKind.Object) throw Mismatch(path, "an object", element);
        var record = JsonTypes.CreateRecord(type);
        var fields = JsonTypes.FieldsOf(type);
        recordsOpen.Add(type);
        foreach (var property in element.EnumerateObject())
        {
            // Keys match field names exactly; a key without a field is ignored; the last of repeated keys wins.
            var field = Array.Find(fields, f => string.Equals(f.Name, property.Name, StringComparison.Ordinal));
            if (field is null) continue;
            var fieldPath = $"{path}.{field.Name}";
            var value = field.IsRawText ? property.Value.GetRawText() : ReadValue(property.Value, field.Type, fieldPath);
            field.Field.SetValue(record, value);
        }
        FillAbsentRecords(record, fields);
        recordsOpen.RemoveAt(recordsOpen.Count - 1);
        return record;
    }

    // A nested record that the JSON lacks (or gives as null) is read as one whose fields all hold
    // their defaults, so callers can read its fields without testing that it is there. Other
    // fields whose key is absent keep the value the record's initialiser gave them.
    private void FillAbsentRecords(object record, RecordField[] fields)
    {
        foreach (var field in fields)
        {
            if (field.IsRawText || field.Type.IsValueType) continue;
            if (JsonTypes.ShapeOf(field.Type) != JsonShape.Record) continue;
            if (field.Field.GetValue(record) is not null) continue;
            if (recordsOpen.Contains(field.Type) || !JsonTypes.CanCreate(field.Type)) continue;
            using var empty = JsonDocument.Parse("{}");
            field.Field.SetValue(record, ReadRecord(empty.RootElement, field.Type, field.Name));
        }
    }

    private static string ReadText(JsonElement element, string path) => element.ValueKind switch
    {
        JsonValueKind.String => element.GetString()!,
        // Tolerated for text fields: a number or a boolean is taken as its JSON text ("12", "true").
        JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => element.GetRawText(),
        _ => throw Mismatch(path, "text", element),
    };

    private static object ReadNumber(JsonElement element, Type type, string path)
    {
        if (element.ValueKind != JsonValueKind.Number) throw Mismatch(path, "a number", element);
        object? value = type switch
        {
            _ when type == typeof(int) => element.TryGetInt32(out var v) ? v : Integral<int>(element),
            _ when type == typeof(long) => element.TryGetInt64(out var v) ? v : Integral<long>(element),
            _ when type == typeof(short) => element.TryGetInt16(out var v) ? v : Integral<short>(element),
            _ when type == typeof(byte) => element.TryGetByte(out var v) ? v : Integral<byte>(element),
            _ when type == typeof(sbyte) => element.TryGetSByte(out var v) ? v : Integral<sbyte>(element),
            _ when type == typeof(uint) => element.TryGetUInt32(out var v) ? v : Integral<uint>(element),
            _ when type == typeof(ulong) => element.TryGetUInt64(out var v) ? v : Integral<ulong>(element),
            _ when type == typeof(ushort) => element.TryGetUInt16(out var v) ? v : Integral<ushort>(element),
            _ when type == typeof(float) => element.TryGetSingle(out var v) && float.IsFinite(v) ? v : null,
            _ when type == typeof(double) => element.TryGetDouble(out var v) && double.IsFinite(v) ? v : null,
            _ when type == typeof(decimal) => element.TryGetDecimal(out var v) ? v : null,
            _ => null,
        };
        return value ?? throw new FormatException($"{path}: the number {element.GetRawText()} does not fit {type.Name}.");
    }

    // Accepts an integral number written with a fraction or exponent (3.0, 1e3) when it is in range.
    private static object? Integral<T>(JsonElement element) where T : struct
    {
        if (!element.TryGetDecimal(out var d) || decimal.Truncate(d) != d) return null;
        try
        {
            return Convert.ChangeType(d, typeof(T), CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            return null;
        }
    }

    private IList ReadList(JsonElement element, Type type, string path)
    {
        if (element.ValueKind != JsonValueKind.Array) throw Mismatch(path, "an array", element);
        var elementType = JsonTypes.InnerType(type, JsonShape.List);
        var list = (IList)Activator.CreateInstance(type)!;
        var i = 0;
        foreach (var item in element.EnumerateArray()) list.Add(ReadValue(item, elementType, $"{path}[{i++}]"));
        return list;
    }

    private Array ReadArray(JsonElement element, Type type, string path)
    {
        if (element.ValueKind != JsonValueKind.Array) throw Mismatch(path, "an array", element);
        var elementType = JsonTypes.InnerType(type, JsonShape.Array);
        var array = Array.CreateInstance(elementType, element.GetArrayLength());
        var i = 0;
        foreach (var item in element.EnumerateArray())
        {
            array.SetValue(ReadValue(item, elementType, $"{path}[{i}]"), i);
            i++;
        }
        return array;
    }

    private IDictionary ReadDictionary(JsonElement element, Type type, string path)
    {
        if (element.ValueKind != JsonValueKind.Object) throw Mismatch(path, "an object", element);
        var valueType = JsonTypes.InnerType(type, JsonShape.Dictionary);
        var map = (IDictionary)Activator.CreateInstance(type)!;
        foreach (var property in element.EnumerateObject())
        {
            map[property.Name] = ReadValue(property.Value, valueType, $"{path}.{property.Name}");
        }
        return map;
    }

    // Names the kind found, never the value itself: answers may hold secrets.
    private static FormatException Mismatch(string path, string expected, JsonElement found) =>
        new($"{path}: expected {expected}, found {found.ValueKind.ToString().ToLowerInvariant()}.");
}
