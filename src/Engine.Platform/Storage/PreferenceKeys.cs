namespace Engine.Platform.Storage;

/// <summary>Checks keys handed to the stores; an empty or missing key is a programming error.</summary>
internal static class PreferenceKeys
{
    /// <summary>Throws when <paramref name="key"/> is null or empty.</summary>
    public static void Check(string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
    }
}
