namespace Vorlane.Network.Events;

/// <summary>Delivers the outcome of the server status and time request: one response per call. Hosted by the object that carries <see cref="RestAPI"/>.</summary>
public sealed class ServerStatus_GetServerStatusEvent : CallEventChannel<ServerStatus_GetServerStatusEvent, ServerStatus_GetServerStatusEvent.Type, ServerStatus_GetServerStatusEvent.Response>
{
    /// <summary>The kinds of event the channel carries.</summary>
    public enum Type
    {
        /// <summary>The outcome of the call.</summary>
        GET_SERVER_STATUS = 0,
    }

    /// <summary>The outcome handed to the listeners; a fresh record for every raise.</summary>
    public sealed class Response : CallResponse
    {
        /// <summary>The server's time in milliseconds since 1970-01-01 00:00:00 UTC.</summary>
        public long milliseconds;

        /// <summary>The server's time as a local date-time.</summary>
        public DateTime dateTime;
    }
}
