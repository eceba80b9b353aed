using System.Text.Json;

namespace Portal.Services;

/// <summary>
/// "AppConfig": the token's application as the portal keeps it, the player of the session (or a
/// player who is not logged in) and the session values: the token and the session ticket that the
/// next counter increment must sign with (0 while nobody is logged in).
/// </summary>
public sealed class AppConfigService : PortalService
{
    /// <inheritdoc />
    public override string Name => "AppConfig";

    /// <inheritdoc />
    public override IReadOnlyDictionary<string, Target> Targets { get; } = new Dictionary<string, Target>
    {
        ["getAppConfig"] = GetAppConfig,
    };

    private static string GetAppConfig(PortalCall call, Utf8JsonWriter record)
    {
        var token = call.Data.Text("token");
        if (call.Find(token) is not { } caller) return Refuse(record, "token not alive");
        var application = caller.Application;
        record.WriteString("status", "ok");
        record.WriteStartObject("integrativeContainer");
        record.WriteString("urnServiceUrl", "");
        record.WriteEndObject();
        record.WriteStartObject("flashvars");
        record.WriteString("token", token);
        record.WriteNumber("sessionTicket", caller.Ticket);
        record.WriteEndObject();
        record.WriteStartObject("velmo");
        record.WriteString("appUrnPath", "");
        record.WriteEndObject();
        record.WriteStartObject("application");
        record.WriteString("name", application.Name);
        record.WriteString("version", application.Version);
        record.WriteBoolean("saveStateEnabled", application.SaveStateEnabled);
        record.WriteBoolean("saveScoreEnabled", application.SaveScoreEnabled);
        record.WriteNumber("saveStateMaxSlots", application.SaveStateMaxSlots);
        record.WriteEndObject();
        record.WriteStartObject("player");
        record.WriteString("nick", caller.Nick ?? "");
        record.WriteString("gender", caller.Gender ?? "");
        record.WriteString("logged", caller.Logged ? "true" : "false");
        record.WriteNumber("id", caller.UserId ?? 0);
        record.WriteEndObject();
        return caller.Logged ? "ok, logged in" : "ok, nobody logged in";
    }
}
