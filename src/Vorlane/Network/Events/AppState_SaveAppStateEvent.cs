namespace Vorlane.Network.Events;

/// <summary>Delivers the outcome of the saving of states into a slot: one response per call. Hosted by the object that carries <see cref="RestAPI"/>.</summary>
public sealed class AppState_SaveAppStateEvent : CallEventChannel<AppState_SaveAppStateEvent, AppState_SaveAppStateEvent.Type, AppState_SaveAppStateEvent.Response>
{
    /// <summary>The kinds of event the channel carries.</summary>
    public enum Type
    {
        /// <summary>The outcome of the call.</summary>
        SAVE_APP_STATE = 0,
    }

    /// <summary>The outcome handed to the listeners; a fresh record for every raise.</summary>
    public sealed class Response : CallResponse;
}
