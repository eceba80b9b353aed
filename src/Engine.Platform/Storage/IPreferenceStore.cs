namespace Engine.Platform.Storage;

/// <summary>
/// Text values by key that survive the program. Every change is read back at once and written to storage, at once
/// or by a writer in the background (<see cref="QueuedPreferenceStore"/>, what the frame uses). Used from the main thread.
/// </summary>
public interface IPreferenceStore
{
    /// <summary>The value stored under <paramref name="key"/>, or null when the key holds nothing.</summary>
    string? GetString(string key);

    /// <summary>
    /// Stores <paramref name="value"/> under <paramref name="key"/> and writes the store. Returns
    /// false when the write failed (logged; for a store that writes in the background, its last write); the value is
    /// then kept for this run only.
    /// </summary>
    bool SetString(string key, string value);

    /// <summary>Removes <paramref name="key"/> and writes the store; false when the write failed (logged).</summary>
    bool DeleteKey(string key);

    /// <summary>Whether <paramref name="key"/> holds a value.</summary>
    bool HasKey(string key);
}
