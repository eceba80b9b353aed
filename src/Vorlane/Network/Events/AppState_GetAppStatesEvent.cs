using Vorlane.Network.Data;

namespace Vorlane.Network.Events;

/// <summary>Delivers the outcome of the listing of saved-state slots: one response per call. Hosted by the object that carries <see cref="RestAPI"/>.</summary>
public sealed class AppState_GetAppStatesEvent : CallEventChannel<AppState_GetAppStatesEvent, AppState_GetAppStatesEvent.Type, AppState_GetAppStatesEvent.Response>
{
    /// <summary>The kinds of event the channel carries.</summary>
    public enum Type
    {
        /// <summary>The outcome of the call.</summary>
        GET_APP_STATES = 0,
    }

    /// <summary>The outcome handed to the listeners; a fresh record for every raise.</summary>
    public sealed class Response : CallResponse
    {
        /// <summary>The saved-state slots, in the order received.</summary>
        public List<SlotMetadata>? slots;
    }
}
