namespace Engine.Platform.Json;

/// <summary>
/// Marks a field that is read but not relied on: a value of a kind the field cannot hold (text for
/// a number, an object for a list) is passed over on reading and the field gets its type's default
/// (0, false, null; a nested record at its defaults). Writing is unchanged.
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false, Inherited = true)]
public sealed class JsonSkipMismatchAttribute : Attribute
{
}
