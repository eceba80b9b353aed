namespace Engine.Platform.Json;

/// <summary>
/// Marks a text field that holds a JSON sub-document as raw JSON text: reading stores the value's
/// JSON text exactly as it stood in the input (an object, array, string with its quotes, number...),
/// writing inserts the text as it is (it must be valid JSON; null or empty is written as null).
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false, Inherited = true)]
public sealed class JsonRawTextAttribute : Attribute
{
}
