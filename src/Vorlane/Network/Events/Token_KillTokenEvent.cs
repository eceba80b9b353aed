namespace Vorlane.Network.Events;

/// <summary>Delivers the outcome of the ending of a token: one response per call. Hosted by the object that carries <see cref="RestAPI"/>.</summary>
public sealed class Token_KillTokenEvent : CallEventChannel<Token_KillTokenEvent, Token_KillTokenEvent.Type, Token_KillTokenEvent.Response>
{
    /// <summary>The kinds of event the channel carries.</summary>
    public enum Type
    {
        /// <summary>The outcome of the call.</summary>
        KILL_TOKEN = 0,
    }

    /// <summary>The outcome handed to the listeners; a fresh record for every raise.</summary>
    public sealed class Response : CallResponse;
}
