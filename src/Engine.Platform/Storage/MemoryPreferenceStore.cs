namespace Engine.Platform.Storage;

/// <summary>A preference store held in memory only, for tests and the headless host.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);

    /// <summary>The stored values, for assertions.</summary>
    public IReadOnlyDictionary<string, string> Values => values;

    /// <inheritdoc />
    public string? GetString(string key)
    {
        PreferenceKeys.Check(key);
        return values.TryGetValue(key, out var value) ? value : null;
    }

    /// <inheritdoc />
    public bool SetString(string key, string value)
    {
        PreferenceKeys.Check(key);
        ArgumentNullException.ThrowIfNull(value);
        values[key] = value;
        return true;
    }

    /// <inheritdoc />
    public bool DeleteKey(string key)
    {
        PreferenceKeys.Check(key);
        values.Remove(key);
        return true;
    }

    /// <inheritdoc />
    public bool HasKey(string key)
    {
        PreferenceKeys.Check(key);
        return values.ContainsKey(key);
    }
}
