using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Engine.Diagnostics;

namespace Engine.Platform.Storage;

/// <summary>
/// A preference store kept in one JSON file ("preferences.json") in the data folder: device-wide settings, text
/// by key. Lifecycle: the constructor removes temporary files an interrupted write left behind and reads the file
/// once. A value is read as meant whatever its JSON form (text, or a boolean or number written as JSON would have
/// it, kept as its text); a value that cannot be read (null, an object, a list, text that is not valid Unicode)
/// falls back alone with one log line naming its key, and the rest of the file is kept. A file that is not JSON at
/// all (cut short, say) keeps every whole value before the damage; the file itself is set aside as
/// "preferences.json.damaged" (named in the log). Every change is merged into the file as it is on disk then, key
/// by key, under a lock shared by every program on the folder, and written by atomic replace (temporary file in
/// the same folder, flushed, moved over the old one): two programs on one data folder never undo each other's
/// changes. The file is user-only (0600). Used from the main thread; calls are also safe from other threads, and a
/// read never waits for a write under way (which may wait for another program's lock).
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
    // Replaced whole by each change, never changed once set: reads take it without waiting for a write under way.
    private volatile Dictionary<string, string> values = new(StringComparer.Ordinal);
    private bool writeFailed;

    /// <summary>Opens the store in <paramref name="dataFolder"/> (created if missing) and reads its file.</summary>
    public FilePreferenceStore(string dataFolder, Log log)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        ArgumentNullException.ThrowIfNull(log);
        this.log = log;
        FilePath = Path.Combine(Path.GetFullPath(dataFolder), FileName);
        DataFolder.Ensure(Path.GetDirectoryName(FilePath)!, log, "Preferences");
        int orphans;
        using (AtomicFile.Lock(FilePath, AtomicFile.LockWait)) orphans = AtomicFile.RemoveOrphans(FilePath);
        if (orphans > 0) log.Info($"Preferences: {orphans} temporary files left by an interrupted write were removed.");
        Load();
    }

    /// <summary>Full path of the preference file.</summary>
    public string FilePath { get; }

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
        lock (gate) return Save(key, value);
    }

    /// <inheritdoc />
    public bool DeleteKey(string key)
    {
        PreferenceKeys.Check(key);
        lock (gate) return !values.ContainsKey(key) && !OnDisk(key) || Save(key, null);
    }

    /// <inheritdoc />
    public bool HasKey(string key)
    {
        PreferenceKeys.Check(key);
        return values.ContainsKey(key);
    }

    private bool OnDisk(string key) => Read(quiet: true).Values?.ContainsKey(key) == true;

    private void Load()
    {
        var (read, problem, broken) = Read(quiet: false);
        values = read ?? new Dictionary<string, string>(StringComparer.Ordinal);
        if (problem is null) return;
        if (!broken)
        {
            log.Warning($"Preferences: {problem}; the other values of {FilePath} are kept.");
            return;
        }
        var aside = AtomicFile.KeepAside(FilePath);
        var kept = values.Count == 0 ? "starting empty" : $"the {values.Count} values before the damage are kept";
        log.Warning(aside is null
            ? $"Preferences: {FilePath} is unreadable ({problem}) and could not be moved aside; {kept}."
            : $"Preferences: {FilePath} is unreadable ({problem}); it was set aside as {aside}, {kept}.");
        if (aside is not null && values.Count > 0)
        {
            using var held = AtomicFile.Lock(FilePath, AtomicFile.LockWait);
            Write(values);
        }
    }

    // The file's values as they are on disk now: null when there is no file; the problem (a sentence for the log)
    // and whether the file as a whole is broken (not a JSON object) rather than one value of it.
    private (Dictionary<string, string>? Values, string? Problem, bool Broken) Read(bool quiet)
    {
        byte[]? bytes;
        try
        {
            bytes = AtomicFile.ReadRegular(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, e.Message, true);
        }
        if (bytes is null) return (null, null, false);
        var read = new Dictionary<string, string>(StringComparer.Ordinal);
        var problems = new List<string>();
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return (read, "not a JSON object", true);
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var key = Text(ref reader);
                reader.Read();
                ReadValue(ref reader, key, read, problems);
            }
            if (reader.TokenType != JsonTokenType.EndObject) return (read, "not a JSON object", true);
        }
        catch (JsonException e)
        {
            // The message can quote the file's content; name the place only.
            return (read, $"not valid JSON at line {e.LineNumber + 1}, byte {e.BytePositionInLine}", true);
        }
        if (problems.Count > 0 && !quiet)
            foreach (var p in problems.Skip(1)) log.Warning($"Preferences: {p}; that value falls back to its default.");
        return (read, problems.Count == 0 ? null : $"{problems[0]}; that value falls back to its default", false);
    }

    // One setting's value as text (a string, true or false, a number as written); anything else is a problem and skipped.
    private static void ReadValue(ref Utf8JsonReader reader, string? key, Dictionary<string, string> read, List<string> problems)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.String:
                if (key is not null && Text(ref reader) is { } text) read[key] = text;
                else problems.Add(key is null ? "a key is not valid Unicode" : $"the value of \"{Printable(key)}\" is not valid Unicode");
                break;
            case JsonTokenType.True or JsonTokenType.False:
                if (key is not null) read[key] = reader.TokenType == JsonTokenType.True ? "true" : "false";
                break;
            case JsonTokenType.Number:
                if (key is not null) read[key] = Encoding.UTF8.GetString(reader.HasValueSequence ? System.Buffers.BuffersExtensions.ToArray(reader.ValueSequence) : reader.ValueSpan);
                break;
            default:
                problems.Add($"the value of \"{Printable(key ?? "?")}\" is {reader.TokenType}, not a setting");
                reader.Skip();
                break;
        }
    }

    // Text of the token, or null when it is not valid UTF-16 once unescaped (a lone surrogate).
    private static string? Text(ref Utf8JsonReader reader)
    {
        try
        {
            return reader.GetString();
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    // Text without lone surrogates, which no JSON file can hold; each becomes U+FFFD.
    private static string WholeCharacters(string text)
    {
        var bad = false;
        for (var i = 0; i < text.Length && !bad; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
            else bad = char.IsSurrogate(text[i]);
        }
        if (!bad) return text;
        var kept = new StringBuilder(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) kept.Append(text, i++, 2);
            else kept.Append(char.IsSurrogate(text[i]) ? '\uFFFD' : text[i]);
        }
        return kept.ToString();
    }

    private static string Printable(string key) => key.Length > 40 ? key[..40] + "…" : key;

    // Merges one change into the file as it is on disk, under the folder's lock; the merged values become the store's.
    private bool Save(string key, string? value)
    {
        using var held = AtomicFile.Lock(FilePath, AtomicFile.LockWait);
        var (disk, _, broken) = Read(quiet: true);
        // A file another program left unreadable is replaced by what this one knows.
        var merged = disk is null || broken ? new Dictionary<string, string>(values, StringComparer.Ordinal) : disk;
        if (value is null) merged.Remove(key);
        else merged[key] = value;
        values = merged;
        return Write(merged);
    }

    private bool Write(Dictionary<string, string> content)
    {
        try
        {
            if (AtomicFile.ClearNonRegular(FilePath) is { } cleared) log.Warning($"Preferences: {cleared}.");
            using var buffer = new MemoryStream();
            using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
            {
                writer.WriteStartObject();
                foreach (var (k, v) in content) writer.WriteString(WholeCharacters(k), WholeCharacters(v));
                writer.WriteEndObject();
            }
            AtomicFile.Write(FilePath, buffer.GetBuffer().AsSpan(0, (int)buffer.Length), userOnly: true);
            if (writeFailed) log.Info($"Preferences: {FilePath} is written again.");
            writeFailed = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full disk or a read-only folder refuses every write: said once, until one works again.
            if (!writeFailed) log.Error($"Preferences: cannot write {FilePath}: {e.Message}; changes hold for this run until it can be written.");
            writeFailed = true;
            return false;
        }
    }
}
