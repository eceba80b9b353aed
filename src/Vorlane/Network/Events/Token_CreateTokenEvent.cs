namespace Vorlane.Network.Events;

/// <summary>Delivers the outcome of the token creation: one response per call. Hosted by the object that carries <see cref="RestAPI"/>.</summary>
public sealed class Token_CreateTokenEvent : CallEventChannel<Token_CreateTokenEvent, Token_CreateTokenEvent.Type, Token_CreateTokenEvent.Response>
{
    /// <summary>The kinds of event the channel carries.</summary>
    public enum Type
    {
        /// <summary>The outcome of the call.</summary>
        CREATE_TOKEN = 0,
    }

    /// <summary>The outcome handed to the listeners; a fresh record for every raise.</summary>
    public sealed class Response : CallResponse
    {
        /// <summary>The portal token.</summary>
        public string? token;

        /// <summary>When the portal created the session, as it writes it.</summary>
        public string? sessionCreated;
    }
}
