namespace Vorlane.Network.Events;

/// <summary>Delivers the outcome of the loading of a saved state: one response per call. Hosted by the object that carries <see cref="RestAPI"/>.</summary>
public sealed class AppState_LoadAppStateEvent : CallEventChannel<AppState_LoadAppStateEvent, AppState_LoadAppStateEvent.Type, AppState_LoadAppStateEvent.Response>
{
    /// <summary>The kinds of event the channel carries.</summary>
    public enum Type
    {
        /// <summary>The outcome of the call.</summary>
        LOAD_APP_STATE = 0,
    }

    /// <summary>The outcome handed to the listeners; a fresh record for every raise.</summary>
    public sealed class Response : CallResponse
    {
        /// <summary>The loaded state, decoded from Base64.</summary>
        public string? state;
    }
}
