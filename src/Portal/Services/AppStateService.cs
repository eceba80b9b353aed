using System.Globalization;
using System.Text;
using System.Text.Json;
using Portal.Storage;

namespace Portal.Services;

/// <summary>
/// "AppState": the saved states of the logged-in child for the token's application, in numbered slots
/// (1 to the application's slot count). A slot holds its metadata and a list of named states; a save
/// replaces the whole slot at once. States are kept and answered as Base64 of their UTF-8 text, so a
/// loaded state decodes to exactly the text that was saved.
/// </summary>
public sealed class AppStateService : PortalService
{
    /// <inheritdoc />
    public override string Name => "AppState";

    /// <inheritdoc />
    public override IReadOnlyDictionary<string, Target> Targets { get; } = new Dictionary<string, Target>
    {
        ["getAppStates"] = GetAppStates,
        ["loadAppState"] = LoadAppState,
        ["saveAppState"] = SaveAppState,
        ["removeAppState"] = RemoveAppState,
    };

    // The caller when saved states may be used: a logged-in child, saving enabled, and (when given) a slot in range.
    private static Caller? Allowed(PortalCall call, int? slotNumber, out string why)
    {
        var caller = call.Find(call.Data.Text("token"));
        why = caller is null ? "token not alive"
            : !caller.Logged ? "nobody logged in"
            : !caller.Application.SaveStateEnabled ? "saved states disabled"
            : slotNumber is { } slot && !caller.Application.HasSlot(slot) ? $"slot {slot} out of range"
            : "";
        return why.Length == 0 ? caller : null;
    }

    private static string GetAppStates(PortalCall call, Utf8JsonWriter record)
    {
        if (Allowed(call, null, out var why) is not { } caller) return Refuse(record, why);
        var slots = call.Read(connection =>
        {
            using var command = connection.Command(
                "SELECT slot_number, metadata FROM slots WHERE user_id = @user AND application_id = @app ORDER BY slot_number", null,
                ("@user", caller.UserId), ("@app", caller.Application.Id));
            using var row = command.ExecuteReader();
            var found = new List<(int Slot, string Metadata)>();
            while (row.Read()) found.Add((row.GetInt32(0), row.GetString(1)));
            return found;
        });
        record.WriteString("status", "ok");
        record.WriteStartArray("slots");
        foreach (var (slot, metadata) in slots)
        {
            record.WriteStartObject();
            record.WriteNumber("slotNumber", slot);
            record.WriteString("metadata", metadata);
            record.WriteEndObject();
        }
        record.WriteEndArray();
        return $"ok, {slots.Count} slots";
    }

    private static string LoadAppState(PortalCall call, Utf8JsonWriter record)
    {
        var slot = call.Data.Int32("slotNumber");
        var name = call.Data.Text("resourceName");
        if (Allowed(call, slot, out var why) is not { } caller) return Refuse(record, why);
        var state = call.Read(connection => connection.Scalar(
            """
            SELECT state_base64 FROM states
            WHERE user_id = @user AND application_id = @app AND slot_number = @slot AND name = @name
            ORDER BY position LIMIT 1
            """, null, ("@user", caller.UserId), ("@app", caller.Application.Id), ("@slot", slot), ("@name", name)));
        if (state is not string base64) return Refuse(record, $"no state of that name in slot {slot}");
        record.WriteString("status", "ok");
        record.WriteString("state", base64);
        return "ok";
    }

    private static string SaveAppState(PortalCall call, Utf8JsonWriter record)
    {
        var slot = call.Data.Int32("slotNumber");
        var metadata = call.Data.Text("metaData");
        var states = call.Data.List("data").Select(s => (Name: s.Text("name"), State: s.Text("state"))).ToList();
        if (Allowed(call, slot, out var why) is not { } caller) return Refuse(record, why);
        if (states.Select(s => s.Name).Distinct(StringComparer.Ordinal).Count() != states.Count) return Refuse(record, "two states of one name");

        if (states.Count > call.Options.MaxStatesPerSave) return Refuse(record, $"{states.Count} states, over the limit of {call.Options.MaxStatesPerSave}");

        var encoded = states.ConvertAll(s => (s.Name, Base64: Convert.ToBase64String(Encoding.UTF8.GetBytes(s.State))));
        (string, object?)[] key = [("@user", caller.UserId), ("@app", caller.Application.Id), ("@slot", slot)];
        // One command of three statements (one round trip on PostgreSQL): the slot's row first, whose lock makes a second
        // save of the same slot wait for this one there; then its old states go and the new ones come in one insert.
        var text = new StringBuilder(
            """
            INSERT INTO slots (user_id, application_id, slot_number, metadata, saved) VALUES (@user, @app, @slot, @metadata, @now)
            ON CONFLICT (user_id, application_id, slot_number) DO UPDATE SET metadata = excluded.metadata, saved = excluded.saved;
            DELETE FROM states WHERE user_id = @user AND application_id = @app AND slot_number = @slot;
            """);
        var parameters = new List<(string, object?)>(key) { ("@metadata", metadata), ("@now", call.NowMs) };
        for (var i = 0; i < encoded.Count; i++)
        {
            text.Append(i == 0 ? "INSERT INTO states (user_id, application_id, slot_number, position, name, state_base64) VALUES " : ", ")
                .Append(CultureInfo.InvariantCulture, $"(@user, @app, @slot, {i}, @n{i}, @s{i})");
            parameters.Add(($"@n{i}", encoded[i].Name));
            parameters.Add(($"@s{i}", encoded[i].Base64));
        }
        var sql = text.ToString();
        call.WriteOne(sql, [.. parameters]);
        record.WriteString("status", "ok");
        return $"ok, slot {slot}, {states.Count} states";
    }

    private static string RemoveAppState(PortalCall call, Utf8JsonWriter record)
    {
        var slot = call.Data.Int32("slotNumber");
        if (Allowed(call, slot, out var why) is not { } caller) return Refuse(record, why);
        var removed = call.WriteOne(
            "DELETE FROM slots WHERE user_id = @user AND application_id = @app AND slot_number = @slot RETURNING 1",
            ("@user", caller.UserId), ("@app", caller.Application.Id), ("@slot", slot)) is not null;
        var status = removed ? "removed" : "noaction";
        record.WriteString("status", status);
        return status;
    }
}
