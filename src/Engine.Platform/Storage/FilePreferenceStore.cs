using System.Text.Encodings.Web;
using System.Text.Json;
using Engine.Diagnostics;

namespace Engine.Platform.Storage;

/// <summary>
/// A preference store kept in one JSON file ("preferences.json") in the data folder.
/// Lifecycle: the constructor reads the file once; every change then rewrites the whole file by
/// atomic replace (temporary file in the same folder, flushed, moved over the old one). A damaged
/// or partial file is moved aside as "preferences.json.damaged", logged as a warning, and the store
/// starts empty. The file is user-only (0600) since older builds kept the login in it.
/// Used from the main thread; calls are also safe from other threads.
/// </summary>
public sealed class FilePreferenceStore : IPreferenceStore
{
    /// <summary>Name of the file inside the data folder.</summary>
    public const string FileName = "preferences.json";

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = true,
    };

    private readonly Log log;
    private readonly object gate = new();
    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);

    /// <summary>Opens the store in <paramref name="dataFolder"/> (created if missing) and reads its file.</summary>
    public FilePreferenceStore(string dataFolder, Log log)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        ArgumentNullException.ThrowIfNull(log);
        this.log = log;
        FilePath = Path.Combine(Path.GetFullPath(dataFolder), FileName);
        DataFolder.Ensure(Path.GetDirectoryName(FilePath)!, log, "Preferences");
        Load();
    }

    /// <summary>Full path of the preference file.</summary>
    public string FilePath { get; }

    /// <inheritdoc />
    public string? GetString(string key)
    {
        PreferenceKeys.Check(key);
        lock (gate) return values.TryGetValue(key, out var value) ? value : null;
    }

    /// <inheritdoc />
    public bool SetString(string key, string value)
    {
        PreferenceKeys.Check(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (gate)
        {
            values[key] = value;
            return Save();
        }
    }

    /// <inheritdoc />
    public bool DeleteKey(string key)
    {
        PreferenceKeys.Check(key);
        lock (gate)
        {
            return !values.Remove(key) || Save();
        }
    }

    /// <inheritdoc />
    public bool HasKey(string key)
    {
        PreferenceKeys.Check(key);
        lock (gate) return values.ContainsKey(key);
    }

    private void Load()
    {
        string? problem;
        try
        {
            if (AtomicFile.ReadRegular(FilePath) is not { } bytes) return;
            problem = Parse(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
        }
        if (problem is null) return;

        values.Clear();
        var aside = AtomicFile.KeepAside(FilePath);
        log.Warning(aside is null
            ? $"Preferences: {FilePath} is unreadable ({problem}) and could not be moved aside; starting empty."
            : $"Preferences: {FilePath} is unreadable ({problem}); kept as {aside}, starting empty.");
    }

    // Fills the values from the file's bytes; returns what is wrong with them, or null.
    private string? Parse(byte[] bytes)
    {
        try
        {
            using var document = JsonDocument.Parse(bytes);
            if (document.RootElement.ValueKind != JsonValueKind.Object) return "not a JSON object";
            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (property.Value.ValueKind != JsonValueKind.String) return $"the value of a key is {property.Value.ValueKind}, not text";
                values[property.Name] = property.Value.GetString()!;
            }
            return null;
        }
        catch (JsonException e)
        {
            // The message can quote the file's content; name the place only.
            return $"not valid JSON at line {e.LineNumber + 1}, byte {e.BytePositionInLine}";
        }
    }

    private bool Save()
    {
        try
        {
            if (AtomicFile.ClearNonRegular(FilePath) is { } cleared) log.Warning($"Preferences: {cleared}.");
            using var buffer = new MemoryStream();
            using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
            {
                writer.WriteStartObject();
                foreach (var (key, value) in values) writer.WriteString(key, value);
                writer.WriteEndObject();
            }
            AtomicFile.Write(FilePath, buffer.GetBuffer().AsSpan(0, (int)buffer.Length), userOnly: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Preferences: cannot write {FilePath}: {e.Message}");
            return false;
        }
    }
}
