using System.Text.Json;

namespace Portal.Services;

/// <summary>"ServerStatus": the server's state and its time; open to every caller, with or without a live token.</summary>
public sealed class ServerStatusService : PortalService
{
    /// <inheritdoc />
    public override string Name => "ServerStatus";

    /// <inheritdoc />
    public override IReadOnlyDictionary<string, Target> Targets { get; } = new Dictionary<string, Target>
    {
        ["getServerStatus"] = GetServerStatus,
    };

    private static string GetServerStatus(PortalCall call, Utf8JsonWriter record)
    {
        record.WriteString("status", "ok");
        record.WriteNumber("now", call.NowMs);
        return "ok";
    }
}
