using Vorlane.Network.Events;

namespace Vorlane.Network;

/// <summary>
/// The server status service: asks the server for its status and its current time, handed on as
/// milliseconds since 1970 and as a local date-time.
/// Lifecycle: created by <see cref="RestAPI"/> on its persistent object when the API starts, lives for
/// the whole run; each call runs as a routine of this component.
/// </summary>
public sealed class ServerStatus : NetworkService
{
    /// <summary>The service name, the {0} of the call address.</summary>
    public readonly string serverStatusService = "ServerStatus";

    /// <summary>Asks for the server's status and time; answers on <see cref="ServerStatus_GetServerStatusEvent"/>.</summary>
    public void GetServerStatus(string? token)
    {
        if (!CanCall("GetServerStatus error, network services disabled!")) return;
        Call<ServerStatus_GetServerStatus.ResponseData, ServerStatus_GetServerStatusEvent.Response>(
            "GetServerStatus", Address(serverStatusService), ServerStatus_GetServerStatus.Request(token),
            static (data, answer) => answer.Judge<ServerStatus_GetServerStatusEvent.Response>(data.status, response =>
            {
                response.milliseconds = data.now;
                response.dateTime = LocalTime(data.now);
            }),
            static response => ServerStatus_GetServerStatusEvent.InvokeEvent(ServerStatus_GetServerStatusEvent.Type.GET_SERVER_STATUS, response));
    }

    // The instant 1970-01-01 00:00:00 UTC plus the milliseconds, in the device's time zone, marked local.
    private static DateTime LocalTime(long milliseconds)
    {
        try
        {
            return DateTimeOffset.FromUnixTimeMilliseconds(milliseconds).UtcDateTime.ToLocalTime();
        }
        catch (ArgumentOutOfRangeException)
        {
            throw new FormatException("the server time is beyond the range of a date-time");
        }
    }
}
