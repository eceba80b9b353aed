using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Vorlane.Sync;

/// <summary>
/// The text of the states in the game's slot and of the slot's metadata (its index). A state is
/// "gz1:" and the Base64 of its JSON document compressed with gzip, so that a month of a child's records stays a
/// few kilobytes; the index is plain JSON: the format, its version and each state's name with a short hash of its
/// text, so that a device loads only the states that changed. Writing is deterministic (records by time and id,
/// values by name): an unchanged state keeps its text and hash. Reading is bounded and forgiving record by record:
/// a record that cannot be used is skipped and counted, a state that cannot be used is refused with the reason.
/// Stateless and thread-safe.
/// </summary>
public static class SyncFormat
{
    /// <summary>The format's name in every document and index.</summary>
    public const string FormatName = "progress-sync";

    /// <summary>The version written; a document of a newer version is refused.</summary>
    public const int Version = 1;

    /// <summary>The prefix of a state's text.</summary>
    public const string Prefix = "gz1:";

    /// <summary>The longest state text read.</summary>
    public const int MaxStateChars = 2 * 1024 * 1024;

    /// <summary>The most bytes a state's document may unpack to.</summary>
    public const int MaxDocumentBytes = 16 * 1024 * 1024;

    /// <summary>The most records one state may hold.</summary>
    public const int MaxRecords = 100_000;

    /// <summary>The most values one record may hold.</summary>
    public const int MaxValues = 64;

    /// <summary>The longest text of a value, a kind or a name.</summary>
    public const int MaxText = 1000;

    /// <summary>How far ahead of now a record's time may be (another computer's clock may be a little ahead).</summary>
    public static readonly TimeSpan FutureTolerance = TimeSpan.FromDays(1);

    private static readonly DateTimeOffset Earliest = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The text of <paramref name="state"/>.</summary>
    public static string Write(SyncState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        using var packed = new MemoryStream();
        using (var zip = new GZipStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
        using (var json = new Utf8JsonWriter(zip, WriterOptions))
        {
            json.WriteStartObject();
            json.WriteString("format", FormatName);
            json.WriteNumber("version", Version);
            json.WriteString("account", state.Account);
            json.WriteString("device", state.Device);
            if (state.Month is { } month)
            {
                json.WriteString("month", month.ToString());
                json.WriteStartArray("records");
                foreach (var record in state.Records.OrderBy(r => r.Made).ThenBy(r => r.Id, StringComparer.Ordinal)) WriteRecord(json, record);
                json.WriteEndArray();
            }
            else
            {
                json.WriteString("kind", SyncNames.ProfileSuffix);
                if (state.Profile is { } profile)
                {
                    json.WriteStartObject("profile");
                    json.WriteString("name", profile.Name);
                    json.WriteNumber("animal", profile.Animal);
                    json.WriteStartObject("settings");
                    foreach (var (key, value) in profile.Settings.OrderBy(s => s.Key, StringComparer.Ordinal)) json.WriteString(key, value);
                    json.WriteEndObject();
                    json.WriteNumber("changed", profile.Changed.ToUnixTimeMilliseconds());
                    json.WriteEndObject();
                }
                if (state.ClearedBefore is { } cleared) json.WriteNumber("clearedBefore", cleared.ToUnixTimeMilliseconds());
            }
            json.WriteEndObject();
        }
        return Prefix + Convert.ToBase64String(packed.GetBuffer(), 0, (int)packed.Length);
    }

    private static void WriteRecord(Utf8JsonWriter json, SyncRecord record)
    {
        json.WriteStartObject();
        json.WriteString("id", record.Id);
        json.WriteString("kind", record.Kind);
        json.WriteNumber("made", record.Made.ToUnixTimeMilliseconds());
        json.WriteStartObject("values");
        foreach (var (key, value) in record.Values.OrderBy(v => v.Key, StringComparer.Ordinal))
        {
            switch (value)
            {
                case string text:
                    json.WriteString(key, text);
                    break;
                case long number:
                    json.WriteNumber(key, number);
                    break;
                case int number:
                    json.WriteNumber(key, number);
                    break;
                default:
                    throw new ArgumentException($"The value {key} of a record of kind {record.Kind} is neither text nor a whole number.", nameof(record));
            }
        }
        json.WriteEndObject();
        json.WriteEndObject();
    }

    /// <summary>A short hash of a state's text, kept in the index.</summary>
    public static string Hash(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)).AsSpan(0, 12));
    }

    /// <summary>
    /// Reads the state <paramref name="name"/> of the slot of <paramref name="account"/>. Refused (with the reason)
    /// when the text is not of this format, belongs to another account or another device or month than its name
    /// says. Records of a kind not in <paramref name="knownKinds"/>, with a time before 2000 or more than
    /// <see cref="FutureTolerance"/> after <paramref name="now"/>, with a bad id or values, or whose id came
    /// earlier in the state are skipped and counted.
    /// </summary>
    public static SyncReadResult Read(string name, string text, string account, IReadOnlySet<string> knownKinds, DateTimeOffset now)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(account);
        ArgumentNullException.ThrowIfNull(knownKinds);
        if (!SyncNames.TryParse(name, out var device, out var month)) return SyncReadResult.Refused("its name is not of this game's form");
        if (text.Length > MaxStateChars) return SyncReadResult.Refused("it is too large");
        if (!text.StartsWith(Prefix, StringComparison.Ordinal)) return SyncReadResult.Refused("it is not of this game's format");
        byte[] document;
        try
        {
            document = Unpack(Convert.FromBase64String(text[Prefix.Length..]));
        }
        catch (FormatException)
        {
            return SyncReadResult.Refused("it is not valid Base64");
        }
        catch (InvalidDataException)
        {
            return SyncReadResult.Refused("it does not unpack");
        }
        if (document.Length > MaxDocumentBytes) return SyncReadResult.Refused("it unpacks to too much");
        try
        {
            using var parsed = JsonDocument.Parse(document, new JsonDocumentOptions { MaxDepth = 8 });
            return ReadDocument(parsed.RootElement, device, month, account, knownKinds, now);
        }
        catch (JsonException)
        {
            return SyncReadResult.Refused("it is not valid JSON");
        }
    }

    // Unpacks at most one byte more than a document may have, so that a packed bomb costs no more than that.
    private static byte[] Unpack(byte[] packed)
    {
        using var zip = new GZipStream(new MemoryStream(packed), CompressionMode.Decompress);
        using var output = new MemoryStream();
        var buffer = new byte[81920];
        int read;
        while ((read = zip.Read(buffer)) > 0)
        {
            output.Write(buffer, 0, read);
            if (output.Length > MaxDocumentBytes) break;
        }
        return output.ToArray();
    }

    private static SyncReadResult ReadDocument(JsonElement root, string device, SyncMonth? month, string account,
        IReadOnlySet<string> knownKinds, DateTimeOffset now)
    {
        if (root.ValueKind != JsonValueKind.Object || Text(root, "format") != FormatName) return SyncReadResult.Refused("it is not of this game's format");
        if (!root.TryGetProperty("version", out var version) || !version.TryGetInt32(out var v) || v < 1) return SyncReadResult.Refused("it has no version");
        if (v > Version) return SyncReadResult.Refused($"it is of a newer version ({v})");
        if (Text(root, "account") is not { } owner || !string.Equals(owner, account, StringComparison.OrdinalIgnoreCase))
            return SyncReadResult.Refused("it belongs to another child's account");
        if (Text(root, "device") != device) return SyncReadResult.Refused("its device is not the one its name gives");

        return month is { } stated ? ReadMonth(root, owner, device, stated, knownKinds, now) : ReadProfileState(root, owner, device, now);
    }

    private static SyncReadResult ReadProfileState(JsonElement root, string owner, string device, DateTimeOffset now)
    {
        if (Text(root, "kind") != SyncNames.ProfileSuffix) return SyncReadResult.Refused("it is not a profile state");
        SyncProfile? profile = null;
        if (root.TryGetProperty("profile", out var p))
        {
            profile = ReadProfile(p);
            if (profile is null) return SyncReadResult.Refused("its profile cannot be read");
        }
        DateTimeOffset? cleared = null;
        if (root.TryGetProperty("clearedBefore", out var c))
        {
            if (Time(c) is not { } at) return SyncReadResult.Refused("its deletion time cannot be read");
            // A deletion stamped in the future would delete records not yet made: it counts from now at the latest.
            cleared = at > now ? now : at;
        }
        return new SyncReadResult(SyncState.OfProfile(owner, device, profile, cleared), null, 0, null);
    }

    // A month's records: those that cannot be used (or are seen twice) are skipped and counted, the first reason kept.
    private static SyncReadResult ReadMonth(JsonElement root, string owner, string device, SyncMonth month, IReadOnlySet<string> knownKinds, DateTimeOffset now)
    {
        if (Text(root, "month") is not { } m || !SyncMonth.TryParse(m, out var stated) || stated != month)
            return SyncReadResult.Refused("its month is not the one its name gives");
        if (!root.TryGetProperty("records", out var list) || list.ValueKind != JsonValueKind.Array) return SyncReadResult.Refused("it has no records");
        if (list.GetArrayLength() > MaxRecords) return SyncReadResult.Refused("it holds too many records");
        var records = new List<SyncRecord>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var skipped = 0;
        string? firstReason = null;
        foreach (var item in list.EnumerateArray())
        {
            var why = ReadRecord(item, device, knownKinds, now, out var record);
            if (why is null && !seen.Add(record!.Id)) why = "an id seen twice";
            if (why is null)
            {
                records.Add(record!);
                continue;
            }
            skipped++;
            firstReason ??= why;
        }
        return new SyncReadResult(SyncState.OfMonth(owner, device, month, records), null, skipped, firstReason);
    }

    // Null when the record can be used, else why not.
    private static string? ReadRecord(JsonElement item, string device, IReadOnlySet<string> knownKinds, DateTimeOffset now, out SyncRecord? record)
    {
        record = null;
        if (item.ValueKind != JsonValueKind.Object) return "a record that is not an object";
        if (Text(item, "id") is not { } id || !SyncNames.IsId(id)) return "a record without a valid id";
        if (Text(item, "kind") is not { } kind || !knownKinds.Contains(kind)) return "a record of an unknown kind";
        if (!item.TryGetProperty("made", out var m) || Time(m) is not { } made) return "a record without a valid time";
        if (made < Earliest) return "a record dated before 2000";
        if (made > now + FutureTolerance) return "a record dated in the future";
        if (!item.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object) return "a record without values";
        var map = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var value in values.EnumerateObject())
        {
            if (map.Count == MaxValues || value.Name.Length > MaxText) return "a record with too many or too long values";
            switch (value.Value.ValueKind)
            {
                case JsonValueKind.String:
                    var text = value.Value.GetString()!;
                    if (text.Length > MaxText) return "a record with too many or too long values";
                    map[value.Name] = text;
                    break;
                case JsonValueKind.Number when value.Value.TryGetInt64(out var number):
                    map[value.Name] = number;
                    break;
                default:
                    return "a record with a value that is neither text nor a whole number";
            }
        }
        record = new SyncRecord(id, device, kind, made, map);
        return null;
    }

    private static SyncProfile? ReadProfile(JsonElement p)
    {
        if (p.ValueKind != JsonValueKind.Object) return null;
        if (Text(p, "name") is not { Length: > 0 and <= MaxText } name) return null;
        if (!p.TryGetProperty("animal", out var a) || !a.TryGetInt32(out var animal)) return null;
        if (!p.TryGetProperty("changed", out var c) || Time(c) is not { } changed) return null;
        var settings = new Dictionary<string, string>(StringComparer.Ordinal);
        if (p.TryGetProperty("settings", out var s))
        {
            if (s.ValueKind != JsonValueKind.Object) return null;
            foreach (var setting in s.EnumerateObject())
            {
                if (setting.Value.ValueKind != JsonValueKind.String || settings.Count == MaxValues) return null;
                settings[setting.Name] = setting.Value.GetString()!;
            }
        }
        return new SyncProfile(name, animal, settings, changed);
    }

    private static string? Text(JsonElement element, string key) =>
        element.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    private static DateTimeOffset? Time(JsonElement element)
    {
        if (element.ValueKind != JsonValueKind.Number || !element.TryGetInt64(out var ms)) return null;
        if (ms < DateTimeOffset.MinValue.ToUnixTimeMilliseconds() || ms > DateTimeOffset.MaxValue.ToUnixTimeMilliseconds()) return null;
        return DateTimeOffset.FromUnixTimeMilliseconds(ms);
    }

    /// <summary>The slot's metadata: the index of its states by name with their hashes.</summary>
    public static string WriteIndex(IReadOnlyDictionary<string, string> hashes)
    {
        ArgumentNullException.ThrowIfNull(hashes);
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, WriterOptions))
        {
            json.WriteStartObject();
            json.WriteString("format", FormatName);
            json.WriteNumber("version", Version);
            json.WriteStartObject("states");
            foreach (var (name, hash) in hashes.OrderBy(h => h.Key, StringComparer.Ordinal)) json.WriteString(name, hash);
            json.WriteEndObject();
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>The states and hashes of the slot's metadata; null when it is not an index of this format (or of a newer version).</summary>
    public static IReadOnlyDictionary<string, string>? ReadIndex(string? metadata)
    {
        if (string.IsNullOrEmpty(metadata) || metadata.Length > MaxStateChars) return null;
        try
        {
            using var parsed = JsonDocument.Parse(metadata, new JsonDocumentOptions { MaxDepth = 4 });
            var root = parsed.RootElement;
            if (root.ValueKind != JsonValueKind.Object || Text(root, "format") != FormatName) return null;
            if (!root.TryGetProperty("version", out var v) || !v.TryGetInt32(out var version) || version is < 1 or > Version) return null;
            if (!root.TryGetProperty("states", out var states) || states.ValueKind != JsonValueKind.Object) return null;
            var index = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var state in states.EnumerateObject())
            {
                if (state.Value.ValueKind != JsonValueKind.String) return null;
                index[state.Name] = state.Value.GetString()!;
            }
            return index;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
