using System.Text.Json;

namespace Engine.Platform.Json;

/// <summary>
/// A value that does not fit the record rules. Its reason names kinds of values, never a value
/// itself; the serializer adds the path of the place where it happened.
/// </summary>
internal sealed class JsonRecordException : JsonException
{
    /// <summary>A failure for <paramref name="reason"/> at the place the serializer is at.</summary>
    public JsonRecordException(string reason)
        : this(reason, "")
    {
    }

    private JsonRecordException(string? reason, string innerPath)
        : base(reason ?? "The value does not fit the record.")
    {
        Reason = reason;
        InnerPath = innerPath;
    }

    /// <summary>Why the value does not fit, or null when only the place is known.</summary>
    public string? Reason { get; }

    /// <summary>
    /// The rest of the path below <see cref="JsonException.Path"/>, for a failure inside a value that
    /// a converter handed to the serializer as a document of its own ("[0].status", or "").
    /// </summary>
    public string InnerPath { get; }

    /// <summary>A value of another kind than <paramref name="expected"/> ("a number", "an array").</summary>
    public static JsonRecordException Mismatch(string expected, JsonTokenType found) =>
        new($"expected {expected}, found {KindOf(found)}");

    /// <summary>
    /// What a converter throws when the serializer failed on a value it read or wrote as a document
    /// of its own at <paramref name="prefix"/> below the converter's place ("[0]" for an array's first
    /// element, "" for the converter's own value). A JSON syntax error passes as it is.
    /// </summary>
    public static JsonException Below(string prefix, JsonException inner)
    {
        if (inner.InnerException is JsonException) return inner;
        var relative = inner.Path is { Length: > 0 } path && path[0] == '$' ? path[1..] : "";
        var record = inner as JsonRecordException;
        return new JsonRecordException(record?.Reason, prefix + relative + record?.InnerPath);
    }

    /// <summary>The kind of a token as errors name it: object, array, string, number, true, false, null.</summary>
    public static string KindOf(JsonTokenType token) => token switch
    {
        JsonTokenType.StartObject => "object",
        JsonTokenType.StartArray => "array",
        JsonTokenType.String => "string",
        JsonTokenType.Number => "number",
        JsonTokenType.True => "true",
        JsonTokenType.False => "false",
        JsonTokenType.Null => "null",
        _ => "something else",
    };
}
