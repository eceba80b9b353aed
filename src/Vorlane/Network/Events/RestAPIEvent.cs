namespace Vorlane.Network.Events;

/// <summary>Announces the end of the server API initialisation. Hosted by the object that carries <see cref="RestAPI"/>.</summary>
public sealed class RestAPIEvent : NetworkEventChannel<RestAPIEvent, RestAPIEvent.Type, RestAPIEvent.Response>
{
    /// <summary>The kinds of event the channel carries.</summary>
    public enum Type
    {
        /// <summary>The initialisation has ended.</summary>
        INIT = 0,
    }

    /// <summary>The outcomes carried in the response.</summary>
    public enum Status
    {
        /// <summary>The application UUID is valid and the services exist.</summary>
        OK = 0,
        /// <summary>The application UUID is not valid; no service exists.</summary>
        ERROR = 1,
    }

    /// <summary>The record handed to the listeners; a fresh one for every raise.</summary>
    public sealed class Response
    {
        /// <summary>The outcome.</summary>
        public Status eventStatus;
    }
}
