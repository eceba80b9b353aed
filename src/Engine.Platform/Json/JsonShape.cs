namespace Engine.Platform.Json;

/// <summary>How a .NET type travels in JSON.</summary>
internal enum JsonShape
{
    /// <summary>Text: a JSON string.</summary>
    Text,
    /// <summary>bool: true or false.</summary>
    Boolean,
    /// <summary>A number type.</summary>
    Number,
    /// <summary>An enum, as its number.</summary>
    Enum,
    /// <summary>A nullable value type: null or the inner value.</summary>
    Nullable,
    /// <summary>List&lt;T&gt;: an array.</summary>
    List,
    /// <summary>T[]: an array.</summary>
    Array,
    /// <summary>Dictionary&lt;string, T&gt;: an object.</summary>
    Dictionary,
    /// <summary>A plain record: an object of its public fields.</summary>
    Record,
}
