using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Platform.Json;

/// <summary>Classifies types for the record writer and reader and caches the fields of records.</summary>
internal static class JsonTypes
{
    private static readonly ConcurrentDictionary<Type, RecordField[]> Fields = new();

    private static readonly HashSet<Type> Numbers =
    [
        typeof(int), typeof(long), typeof(short), typeof(byte), typeof(sbyte),
        typeof(uint), typeof(ulong), typeof(ushort), typeof(float), typeof(double), typeof(decimal),
    ];

    /// <summary>The shape of <paramref name="type"/>; throws <see cref="NotSupportedException"/> for a type JSON records cannot hold.</summary>
    public static JsonShape ShapeOf(Type type)
    {
        if (type == typeof(string)) return JsonShape.Text;
        if (type == typeof(bool)) return JsonShape.Boolean;
        if (Numbers.Contains(type)) return JsonShape.Number;
        if (type.IsEnum) return JsonShape.Enum;
        if (Nullable.GetUnderlyingType(type) is not null) return JsonShape.Nullable;
        if (type.IsArray)
        {
            if (type.GetArrayRank() != 1) throw Unsupported(type, "only one-dimensional arrays are supported");
            return JsonShape.Array;
        }
        if (type.IsGenericType)
        {
            var definition = type.GetGenericTypeDefinition();
            if (definition == typeof(List<>)) return JsonShape.List;
            if (definition == typeof(Dictionary<,>))
            {
                if (type.GetGenericArguments()[0] != typeof(string)) throw Unsupported(type, "dictionary keys must be string");
                return JsonShape.Dictionary;
            }
        }
        if (type.IsPrimitive || type.IsPointer || type.IsInterface || type.IsAbstract
            || type == typeof(object) || typeof(Delegate).IsAssignableFrom(type)
            || typeof(System.Collections.IEnumerable).IsAssignableFrom(type)
            || type.Namespace == "System" || type.Namespace?.StartsWith("System.", StringComparison.Ordinal) == true)
        {
            throw Unsupported(type, "use text, numbers, bool, enums, List<T>, arrays, Dictionary<string, T> or records with public fields");
        }
        return JsonShape.Record;
    }

    /// <summary>The element type of a list or array, or the value type of a dictionary or nullable.</summary>
    public static Type InnerType(Type type, JsonShape shape) => shape switch
    {
        JsonShape.Array => type.GetElementType()!,
        JsonShape.List => type.GetGenericArguments()[0],
        JsonShape.Dictionary => type.GetGenericArguments()[1],
        JsonShape.Nullable => Nullable.GetUnderlyingType(type)!,
        _ => throw new ArgumentOutOfRangeException(nameof(shape)),
    };

    /// <summary>
    /// The public instance fields of a record, base class first, each class's in declaration order.
    /// Properties are not part of a record.
    /// </summary>
    public static RecordField[] FieldsOf(Type type) => Fields.GetOrAdd(type, static t =>
    {
        var chain = new List<Type>();
        for (var c = t; c is not null && c != typeof(object) && c != typeof(ValueType); c = c.BaseType) chain.Add(c);
        chain.Reverse();
        var result = new List<RecordField>();
        foreach (var c in chain)
        {
            var declared = c.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
                .OrderBy(f => f.MetadataToken);
            foreach (var field in declared)
            {
                var raw = field.IsDefined(typeof(JsonRawTextAttribute), inherit: true);
                if (raw && field.FieldType != typeof(string))
                {
                    throw new NotSupportedException($"{t.Name}.{field.Name}: [JsonRawText] is for string fields only.");
                }
                if (!raw) ShapeOf(field.FieldType);
                result.Add(new RecordField(field, raw));
            }
        }
        return result.ToArray();
    });

    /// <summary>A fresh instance of a record type; throws when it has no parameterless constructor.</summary>
    public static object CreateRecord(Type type)
    {
        try
        {
            return Activator.CreateInstance(type, nonPublic: true)
                ?? throw new NotSupportedException($"{type.Name} cannot be created.");
        }
        catch (MissingMethodException)
        {
            throw new NotSupportedException($"{type.Name} needs a parameterless constructor to be read from JSON.");
        }
    }

    /// <summary>Whether a record type can be created without arguments.</summary>
    public static bool CanCreate(Type type) =>
        type.IsValueType || type.GetConstructor(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, Type.EmptyTypes) is not null;

    private static NotSupportedException Unsupported(Type type, string hint) =>
        new($"The type {type} cannot be written to or read from JSON records: {hint}.");
}
