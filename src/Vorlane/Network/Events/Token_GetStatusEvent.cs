namespace Vorlane.Network.Events;

/// <summary>Delivers the outcome of the token status request: one response per call. Hosted by the object that carries <see cref="RestAPI"/>.</summary>
public sealed class Token_GetStatusEvent : CallEventChannel<Token_GetStatusEvent, Token_GetStatusEvent.Type, Token_GetStatusEvent.Response>
{
    /// <summary>The kinds of event the channel carries.</summary>
    public enum Type
    {
        /// <summary>The outcome of the call.</summary>
        GET_STATUS = 0,
    }

    /// <summary>The outcome handed to the listeners; a fresh record for every raise.</summary>
    public sealed class Response : CallResponse;
}
