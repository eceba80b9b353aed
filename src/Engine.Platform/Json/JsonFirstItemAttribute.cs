namespace Engine.Platform.Json;

/// <summary>
/// Marks a list field of which only the first element is used: reading keeps the first element of
/// the array and passes over the others unread, whatever their shape. Writing writes every element.
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false, Inherited = true)]
public sealed class JsonFirstItemAttribute : Attribute
{
}
