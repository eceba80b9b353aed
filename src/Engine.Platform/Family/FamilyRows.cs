using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Engine.Platform.Stats;
using Microsoft.Data.Sqlite;

namespace Engine.Platform.Family;

/// <summary>The rows of the family tables: how a profile, a record and a time of play are bound and read back.</summary>
internal static class FamilyRows
{
    /// <summary>The columns of a profile, in the order <see cref="ReadProfile"/> reads them.</summary>
    public const string ProfileColumns = "id, name, animal, settings, made, changed, device";

    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>Binds $id, $name, $animal, $settings, $made, $changed and $device.</summary>
    public static void BindProfile(SqliteCommand command, FamilyProfile p)
    {
        command.Parameters.AddWithValue("$id", p.Id);
        command.Parameters.AddWithValue("$name", Clean(p.Name));
        command.Parameters.AddWithValue("$animal", p.Animal);
        command.Parameters.AddWithValue("$settings", SettingsToJson(p.Settings));
        command.Parameters.AddWithValue("$made", UsageEventJson.FormatTime(p.Made));
        command.Parameters.AddWithValue("$changed", UsageEventJson.FormatTime(p.Changed));
        command.Parameters.AddWithValue("$device", p.Device);
    }

    /// <summary>A profile from a row of <see cref="ProfileColumns"/>; a damaged value reads as empty.</summary>
    public static FamilyProfile ReadProfile(SqliteDataReader r)
    {
        var animal = r.IsDBNull(2) ? 0 : r.GetValue(2) is long n && n is >= 0 and <= int.MaxValue ? (int)n : 0;
        UsageEventJson.TryParseTime(Text(r, 4), out var made);
        UsageEventJson.TryParseTime(Text(r, 5), out var changed);
        return new FamilyProfile(Text(r, 0), Text(r, 1), animal, SettingsFromJson(Text(r, 3)), made, changed, Text(r, 6));
    }

    /// <summary>Column <paramref name="i"/> as text, empty when missing.</summary>
    public static string Text(SqliteDataReader r, int i) => r.IsDBNull(i) ? "" : r.GetValue(i).ToString() ?? "";

    /// <summary>The settings as a JSON object of text values.</summary>
    public static string SettingsToJson(IReadOnlyDictionary<string, string> settings)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            foreach (var (key, value) in settings) w.WriteString(Clean(key), Clean(value));
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>Settings read back; a value that is not text is read as its JSON text, and a damaged object as none.</summary>
    public static IReadOnlyDictionary<string, string> SettingsFromJson(string json)
    {
        var settings = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            using var document = JsonDocument.Parse(json);
            if (document.RootElement.ValueKind != JsonValueKind.Object) return settings;
            foreach (var property in document.RootElement.EnumerateObject())
            {
                try
                {
                    settings[property.Name] = property.Value.ValueKind == JsonValueKind.String ? property.Value.GetString()! : property.Value.GetRawText();
                }
                catch (InvalidOperationException)
                {
                    // Text that is not valid UTF-16 (a lone surrogate): that value falls back alone.
                }
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
        }
        return settings;
    }

    /// <summary>The text without lone surrogates, which no file or database keeps faithfully.</summary>
    public static string Clean(string text)
    {
        var i = 0;
        for (; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
            else if (char.IsSurrogate(text[i])) break;
        }
        if (i == text.Length) return text;
        var kept = new StringBuilder(text.Length);
        for (i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) kept.Append(text, i++, 2);
            else if (!char.IsSurrogate(text[i])) kept.Append(text[i]);
        }
        return kept.ToString();
    }

    /// <summary>A time of play listed as a record: kind <see cref="IProgressStore.PlayTimeKind"/> at its end.</summary>
    public static ProgressEntry AsEntry(PlayTime p) => new(p.End, p.Profile, IProgressStore.PlayTimeKind,
        new Dictionary<string, object>
        {
            [IProgressStore.PlayTimeStart] = UsageEventJson.FormatTime(p.Start),
            [IProgressStore.PlayTimeMilliseconds] = (long)p.Length.TotalMilliseconds,
        }, p.Id, p.Device);
}
