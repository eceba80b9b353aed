namespace Vorlane.Network.Events;

/// <summary>Delivers the outcome of the removal of a saved-state slot: one response per call. Hosted by the object that carries <see cref="RestAPI"/>.</summary>
public sealed class AppState_RemoveAppStateEvent : CallEventChannel<AppState_RemoveAppStateEvent, AppState_RemoveAppStateEvent.Type, AppState_RemoveAppStateEvent.Response>
{
    /// <summary>The kinds of event the channel carries.</summary>
    public enum Type
    {
        /// <summary>The outcome of the call.</summary>
        REMOVE_APP_STATE = 0,
    }

    /// <summary>The outcome handed to the listeners; a fresh record for every raise.</summary>
    public sealed class Response : CallResponse;
}
