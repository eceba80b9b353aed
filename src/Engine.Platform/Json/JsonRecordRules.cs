using System.Collections.Frozen;
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Engine.Platform.Json;

/// <summary>
/// The record rules as serializer options: the converters of texts, numbers and bool, and a
/// resolver modifier that gives each record its fields in declaration order with the rules of
/// absent values and the field attributes.
/// </summary>
internal static class JsonRecordRules
{
    private static readonly ConcurrentDictionary<Type, bool> SelfContaining = new();

    private static readonly FrozenSet<Type> Numbers = FrozenSet.Create(
        typeof(int), typeof(long), typeof(short), typeof(byte), typeof(sbyte),
        typeof(uint), typeof(ulong), typeof(ushort), typeof(float), typeof(double), typeof(decimal));

    /// <summary>Read-only options that apply the record rules to the types <paramref name="resolver"/> describes.</summary>
    public static JsonSerializerOptions CreateOptions(IJsonTypeInfoResolver resolver)
    {
        var options = new JsonSerializerOptions
        {
            TypeInfoResolver = resolver.WithAddedModifier(Apply),
            IncludeFields = true,
            WriteIndented = false,
            // Letters beyond ASCII as they are; only quotes, backslashes and control characters are escaped.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            PropertyNameCaseInsensitive = false,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
            AllowDuplicateProperties = true,
            NumberHandling = JsonNumberHandling.Strict,
            ReadCommentHandling = JsonCommentHandling.Disallow,
            AllowTrailingCommas = false,
            MaxDepth = 64,
            Converters = { new TextConverter(), new BooleanConverter(), new ScalarConverterFactory() },
        };
        options.MakeReadOnly();
        return options;
    }

    /// <summary>Whether <paramref name="type"/> is one of the number types records hold.</summary>
    public static bool IsNumber(Type type) => Numbers.Contains(type);

    /// <summary>
    /// Throws <see cref="NotSupportedException"/> unless records can hold <paramref name="type"/>:
    /// text, bool, the number types, enums, their nullables, List&lt;T&gt;, T[],
    /// Dictionary&lt;string, T&gt; and records (classes or structs of public fields).
    /// </summary>
    public static void CheckType(Type type, string where)
    {
        if (type == typeof(string) || type == typeof(bool) || IsNumber(type) || type.IsEnum) return;
        if (Nullable.GetUnderlyingType(type) is { } inner)
        {
            CheckType(inner, where);
            return;
        }
        if (type.IsArray)
        {
            if (type.GetArrayRank() != 1) throw Unsupported(type, where, "only one-dimensional arrays are supported");
            CheckType(type.GetElementType()!, where);
            return;
        }
        if (type.IsGenericType)
        {
            var definition = type.GetGenericTypeDefinition();
            if (definition == typeof(List<>))
            {
                CheckType(type.GetGenericArguments()[0], where);
                return;
            }
            if (definition == typeof(Dictionary<,>))
            {
                if (type.GetGenericArguments()[0] != typeof(string)) throw Unsupported(type, where, "dictionary keys must be string");
                CheckType(type.GetGenericArguments()[1], where);
                return;
            }
        }
        if (!IsRecord(type))
        {
            throw Unsupported(type, where, "use text, numbers, bool, enums, List<T>, arrays, Dictionary<string, T> or records with public fields");
        }
    }

    /// <summary>The name of a type in paths and messages: "ServerResponse" for ServerResponse&lt;T&gt;.</summary>
    public static string DisplayName(Type type)
    {
        var name = type.Name;
        var tick = name.IndexOf('`', StringComparison.Ordinal);
        return tick < 0 ? name : name[..tick];
    }

    // The resolver modifier: runs once for each type the options meet.
    private static void Apply(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        var fields = new List<(JsonPropertyInfo Property, FieldInfo Field)>();
        foreach (var property in info.Properties)
        {
            // Properties are not part of a record.
            if (property.AttributeProvider is FieldInfo field) fields.Add((property, field));
        }
        fields.Sort(static (a, b) => CompareDeclaration(a.Field, b.Field));
        info.Properties.Clear();
        var nested = new List<(Func<object, object?> Get, Action<object, object?> Set, Type Type)>();
        foreach (var (property, field) in fields)
        {
            Configure(info, property, field, nested);
            info.Properties.Add(property);
        }
        if (info.CreateObject is null && HasParameterlessConstructor(info.Type))
        {
            var type = info.Type;
            info.CreateObject = () => Activator.CreateInstance(type, nonPublic: true)!;
        }
        if (nested.Count > 0)
        {
            // A nested record that the text lacks (or gives as null) is read as one at its defaults,
            // so that callers can read its fields without testing that it is there.
            var options = info.Options;
            info.OnDeserialized = record =>
            {
                foreach (var (get, set, type) in nested)
                {
                    if (get(record) is null) set(record, Defaults(type, options));
                }
            };
        }
    }

    private static void Configure(JsonTypeInfo info, JsonPropertyInfo property, FieldInfo field, List<(Func<object, object?>, Action<object, object?>, Type)> nested)
    {
        var where = $"{DisplayName(info.Type)}.{field.Name}";
        var type = field.FieldType;
        var raw = field.IsDefined(typeof(JsonRawTextAttribute), inherit: true);
        var firstItem = field.IsDefined(typeof(JsonFirstItemAttribute), inherit: true);
        var skipMismatch = field.IsDefined(typeof(JsonSkipMismatchAttribute), inherit: true);
        if ((raw ? 1 : 0) + (firstItem ? 1 : 0) + (skipMismatch ? 1 : 0) > 1)
        {
            throw new NotSupportedException($"{where}: [JsonRawText], [JsonFirstItem] and [JsonSkipMismatch] do not combine.");
        }
        if (raw)
        {
            if (type != typeof(string)) throw new NotSupportedException($"{where}: [JsonRawText] is for string fields only.");
            property.CustomConverter = new RawTextConverter();
            return;
        }
        CheckType(type, where);
        if (firstItem)
        {
            if (!type.IsGenericType || type.GetGenericTypeDefinition() != typeof(List<>))
            {
                throw new NotSupportedException($"{where}: [JsonFirstItem] is for List<T> fields only.");
            }
            property.CustomConverter = Converter(typeof(FirstItemListConverter<>), type.GetGenericArguments()[0]);
        }
        if (skipMismatch) property.CustomConverter = Converter(typeof(SkipMismatchConverter<>), type);

        if (property.Get is not { } get) return;
        if (type.IsArray || typeof(IEnumerable).IsAssignableFrom(type) && type != typeof(string))
        {
            // An absent list or array is written as [], an absent dictionary as {}.
            var empty = EmptyCollection(type);
            property.Get = record => get(record) ?? empty();
        }
        else if (CanFill(type))
        {
            // An absent nested record is written as one at its defaults.
            var options = info.Options;
            property.Get = record => get(record) ?? Defaults(type, options);
            if (property.Set is { } set) nested.Add((get, set, type));
        }
    }

    // A fresh record of the type with its nested records filled in.
    private static object Defaults(Type type, JsonSerializerOptions options) =>
        JsonSerializer.Deserialize("{}"u8, options.GetTypeInfo(type))!;

    private static JsonConverter Converter(Type definition, Type argument) =>
        (JsonConverter)Activator.CreateInstance(definition.MakeGenericType(argument))!;

    private static Func<object> EmptyCollection(Type type)
    {
        if (type.IsArray)
        {
            var empty = Array.CreateInstance(type.GetElementType()!, 0);
            return () => empty;
        }
        return () => Activator.CreateInstance(type)!;
    }

    // Base class first, each class's fields in declaration order.
    private static int CompareDeclaration(FieldInfo a, FieldInfo b)
    {
        var depth = Depth(a.DeclaringType!).CompareTo(Depth(b.DeclaringType!));
        return depth != 0 ? depth : a.MetadataToken.CompareTo(b.MetadataToken);
    }

    private static int Depth(Type type)
    {
        var depth = 0;
        for (var t = type.BaseType; t is not null; t = t.BaseType) depth++;
        return depth;
    }

    private static bool IsRecord(Type type) =>
        !(type.IsPrimitive || type.IsPointer || type.IsInterface || type.IsAbstract
          || type == typeof(object) || typeof(Delegate).IsAssignableFrom(type)
          || typeof(IEnumerable).IsAssignableFrom(type)
          || type.Namespace == "System" || type.Namespace?.StartsWith("System.", StringComparison.Ordinal) == true);

    private static bool HasParameterlessConstructor(Type type) =>
        !type.IsAbstract
        && (type.IsValueType || type.GetConstructor(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, Type.EmptyTypes) is not null);

    // Whether an absent field of this type can be filled with a record at its defaults: a class
    // record that can be made and that does not contain itself (which would never end).
    private static bool CanFill(Type type) =>
        !type.IsValueType && !type.IsArray && Nullable.GetUnderlyingType(type) is null && type != typeof(string)
        && IsRecord(type) && HasParameterlessConstructor(type)
        && !SelfContaining.GetOrAdd(type, static t => Reaches(t, t, new HashSet<Type>()));

    private static bool Reaches(Type from, Type target, HashSet<Type> seen)
    {
        foreach (var field in from.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            var type = field.FieldType;
            if (type.IsValueType || type == typeof(string) || !IsRecord(type)) continue;
            if (type == target) return true;
            if (seen.Add(type) && Reaches(type, target, seen)) return true;
        }
        return false;
    }

    private static NotSupportedException Unsupported(Type type, string where, string hint) =>
        new($"{where}: the type {type} cannot be written to or read from JSON records: {hint}.");
}
