namespace Vorlane.Network.Events;

/// <summary>Delivers the outcome of the login of a user: one response per call. Hosted by the object that carries <see cref="RestAPI"/>.</summary>
public sealed class Token_LoginEvent : CallEventChannel<Token_LoginEvent, Token_LoginEvent.Type, Token_LoginEvent.Response>
{
    /// <summary>The kinds of event the channel carries.</summary>
    public enum Type
    {
        /// <summary>The outcome of the call.</summary>
        LOGIN = 0,
    }

    /// <summary>The outcome handed to the listeners; a fresh record for every raise.</summary>
    public sealed class Response : CallResponse;
}
