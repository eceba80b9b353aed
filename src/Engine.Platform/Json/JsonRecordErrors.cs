using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Engine.Platform.Json;

/// <summary>
/// Turns the serializer's failures into errors that name the place (the record's type and the path
/// below it) and the kinds of values, never a value: answers may hold tokens and session tickets.
/// The serializer's own messages are not passed on, since some of them quote the input.
/// </summary>
internal static class JsonRecordErrors
{
    /// <summary>The error of reading <paramref name="json"/> as <paramref name="root"/>.</summary>
    public static FormatException ReadError(JsonException error, string json, Type root, JsonSerializerOptions options)
    {
        if (error.InnerException is JsonException)
        {
            return new FormatException(
                $"The text is not valid JSON (line {(error.LineNumber ?? 0) + 1}, byte {error.BytePositionInLine ?? 0}).");
        }
        var path = PathOf(error);
        var where = Where(root, path);
        if (error is JsonRecordException { Reason: { } reason }) return new FormatException($"{where}: {reason}.");
        var steps = Steps(path);
        var expected = steps is null ? null : ExpectedKind(root, steps, options);
        var found = steps is null ? null : FoundKind(json, steps);
        return new FormatException(expected is not null && found is not null
            ? $"{where}: expected {expected}, found {found}."
            : $"{where}: the value does not fit the record.");
    }

    /// <summary>The error of writing a <paramref name="root"/>.</summary>
    public static ArgumentException WriteError(JsonException error, Type root)
    {
        var where = Where(root, PathOf(error));
        return new ArgumentException(error is JsonRecordException { Reason: { } reason }
            ? $"{where}: {reason}."
            : $"{where}: cannot be written as JSON; is it nested more than 64 levels deep, or does it contain itself?");
    }

    /// <summary>The text of a failure in a string that is not valid UTF-16.</summary>
    public static FormatException BrokenText() =>
        new("The text is not valid JSON: it holds a broken character (an unpaired surrogate).");

    private static string PathOf(JsonException error) =>
        (error.Path ?? "$") + (error as JsonRecordException)?.InnerPath;

    // "$.player.id" of an Everything is shown as "Everything.player.id".
    private static string Where(Type root, string path) =>
        JsonRecordRules.DisplayName(root) + (path.StartsWith('$') ? path[1..] : path);

    // The steps of a serializer path: a key (".name" or "['name']") or an index ("[3]"); null when
    // the path cannot be taken apart.
    private static List<(string? Key, int Index)>? Steps(string path)
    {
        if (!path.StartsWith('$')) return null;
        var steps = new List<(string?, int)>();
        var i = 1;
        while (i < path.Length)
        {
            if (path[i] == '.')
            {
                var end = path.IndexOfAny(['.', '['], i + 1);
                if (end < 0) end = path.Length;
                steps.Add((path[(i + 1)..end], -1));
                i = end;
            }
            else if (path.AsSpan(i).StartsWith("['", StringComparison.Ordinal))
            {
                var end = path.IndexOf("']", i + 2, StringComparison.Ordinal);
                if (end < 0) return null;
                steps.Add((path[(i + 2)..end], -1));
                i = end + 2;
            }
            else if (path[i] == '[')
            {
                var end = path.IndexOf(']', i);
                if (end < 0 || !int.TryParse(path.AsSpan(i + 1, end - i - 1), NumberStyles.None, CultureInfo.InvariantCulture, out var index))
                {
                    return null;
                }
                steps.Add((null, index));
                i = end + 1;
            }
            else
            {
                return null;
            }
        }
        return steps;
    }

    // What the record wants at the place: "an object" or "an array" (the other kinds have
    // converters that say so themselves).
    private static string? ExpectedKind(Type root, List<(string? Key, int Index)> steps, JsonSerializerOptions options)
    {
        try
        {
            var info = options.GetTypeInfo(root);
            foreach (var (key, _) in steps)
            {
                var next = key is not null
                    ? info.Kind switch
                    {
                        JsonTypeInfoKind.Object => info.Properties.FirstOrDefault(p => p.Name == key)?.PropertyType,
                        JsonTypeInfoKind.Dictionary => info.ElementType,
                        _ => null,
                    }
                    : info.Kind == JsonTypeInfoKind.Enumerable ? info.ElementType : null;
                if (next is null) return null;
                info = options.GetTypeInfo(next);
            }
            return info.Kind switch
            {
                JsonTypeInfoKind.Object or JsonTypeInfoKind.Dictionary => "an object",
                JsonTypeInfoKind.Enumerable => "an array",
                _ => null,
            };
        }
        catch (NotSupportedException)
        {
            return null;
        }
    }

    // What the text holds at the place: object, array, string, number, true, false or null.
    private static string? FoundKind(string json, List<(string? Key, int Index)> steps)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            var element = document.RootElement;
            foreach (var (key, index) in steps)
            {
                if (key is not null)
                {
                    if (element.ValueKind != JsonValueKind.Object) return null;
                    JsonElement? last = null;
                    foreach (var property in element.EnumerateObject())
                    {
                        if (property.NameEquals(key)) last = property.Value;
                    }
                    if (last is not { } value) return null;
                    element = value;
                }
                else
                {
                    if (element.ValueKind != JsonValueKind.Array || index >= element.GetArrayLength()) return null;
                    element = element[index];
                }
            }
            return element.ValueKind.ToString().ToLowerInvariant();
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            return null;
        }
    }
}
