using System.Reflection;

namespace Engine.Platform.Json;

/// <summary>One public field of a record as the JSON writer and reader see it.</summary>
/// <param name="Field">The field.</param>
/// <param name="IsRawText">Whether the field is a text field marked <see cref="JsonRawTextAttribute"/>.</param>
internal sealed record RecordField(FieldInfo Field, bool IsRawText)
{
    /// <summary>The JSON key: the field's name, exactly.</summary>
    public string Name => Field.Name;

    /// <summary>The field's declared type.</summary>
    public Type Type => Field.FieldType;
}
