using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Engine.Platform.Stats;

/// <summary>The text forms of usage events: ISO-8601 UTC times and parameters as a JSON object.</summary>
public static class UsageEventJson
{
    private const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss.fff'Z'";

    private static readonly JsonWriterOptions Options = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = false,
    };

    /// <summary>Writes each event as one JSON object per line: {"time":…,"name":…,"parameters":{…}}.</summary>
    public static int WriteLines(IEnumerable<UsageEvent> events, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(events);
        ArgumentNullException.ThrowIfNull(output);
        var count = 0;
        foreach (var usage in events)
        {
            output.Write(Write(w =>
            {
                w.WriteStartObject();
                w.WriteString("time", FormatTime(usage.Time));
                w.WriteString("name", usage.Name);
                w.WritePropertyName("parameters");
                WriteParameters(w, usage.Parameters);
                w.WriteEndObject();
            }));
            output.Write('\n');
            count++;
        }
        return count;
    }

    /// <summary>The time as ISO-8601 UTC with milliseconds, for example "2024-05-01T08:30:00.000Z".</summary>
    internal static string FormatTime(DateTimeOffset time) =>
        time.UtcDateTime.ToString(TimeFormat, CultureInfo.InvariantCulture);

    /// <summary>Reads a time written by <see cref="FormatTime"/>; false when it is not one.</summary>
    internal static bool TryParseTime(string text, out DateTimeOffset time) =>
        DateTimeOffset.TryParseExact(text, TimeFormat, CultureInfo.InvariantCulture,
            DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out time);

    /// <summary>
    /// A copy of the parameters with every value checked and integers widened to long; throws for
    /// a value that is neither text nor an integer.
    /// </summary>
    internal static IReadOnlyDictionary<string, object> Check(string name, IReadOnlyDictionary<string, object> parameters)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(parameters);
        var copy = new OrderedDictionary<string, object>(StringComparer.Ordinal);
        foreach (var (key, value) in parameters)
        {
            copy[key] = value switch
            {
                string text => text,
                int or long or short or sbyte or byte or ushort or uint => Convert.ToInt64(value, CultureInfo.InvariantCulture),
                null => throw new ArgumentException($"Usage event {name}: the parameter {key} has no value.", nameof(parameters)),
                _ => throw new ArgumentException(
                    $"Usage event {name}: the parameter {key} is a {value.GetType().Name}; only text and integers are allowed.",
                    nameof(parameters)),
            };
        }
        return copy;
    }

    /// <summary>The parameters as a compact JSON object.</summary>
    internal static string ParametersToJson(IReadOnlyDictionary<string, object> parameters) =>
        Write(w => WriteParameters(w, parameters));

    /// <summary>Reads parameters written by <see cref="ParametersToJson"/>; null when the text is not such an object.</summary>
    internal static IReadOnlyDictionary<string, object>? ParametersFromJson(string json)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            if (document.RootElement.ValueKind != JsonValueKind.Object) return null;
            var result = new OrderedDictionary<string, object>(StringComparer.Ordinal);
            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (property.Value.ValueKind == JsonValueKind.String) result[property.Name] = property.Value.GetString()!;
                else if (property.Value.TryGetInt64(out var number)) result[property.Name] = number;
                else return null;
            }
            return result;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static void WriteParameters(Utf8JsonWriter writer, IReadOnlyDictionary<string, object> parameters)
    {
        writer.WriteStartObject();
        foreach (var (key, value) in parameters)
        {
            if (value is string text) writer.WriteString(key, text);
            else writer.WriteNumber(key, Convert.ToInt64(value, CultureInfo.InvariantCulture));
        }
        writer.WriteEndObject();
    }

    private static string Write(Action<Utf8JsonWriter> write)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, Options)) write(writer);
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }
}
