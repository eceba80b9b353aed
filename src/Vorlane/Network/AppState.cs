using Vorlane.Network.Data;
using Vorlane.Network.Events;
using Vorlane.Tools;

namespace Vorlane.Network;

/// <summary>
/// The saved application state service: lists the logged-in user's slots, loads one saved state,
/// saves states into a slot and removes a slot. The server judges slot numbers and limits.
/// Lifecycle: created by <see cref="RestAPI"/> on its persistent object when the API starts, lives for
/// the whole run; each call runs as a routine of this component.
/// </summary>
public sealed class AppState : NetworkService
{
    /// <summary>The service name, the {0} of the call address.</summary>
    public readonly string appStateService = "AppState";

    /// <summary>Lists the saved-state slots; answers on <see cref="AppState_GetAppStatesEvent"/>.</summary>
    public void GetAppStates(string? token)
    {
        if (!CanCall("GetAppStates error, network services disabled!")) return;
        Call<AppState_GetAppStates.ResponseData, AppState_GetAppStatesEvent.Response>(
            "GetAppStates", Address(appStateService), AppState_GetAppStates.Request(token),
            static (data, answer) => answer.Judge<AppState_GetAppStatesEvent.Response>(data.status, response => response.slots = data.slots),
            static response => AppState_GetAppStatesEvent.InvokeEvent(AppState_GetAppStatesEvent.Type.GET_APP_STATES, response));
    }

    /// <summary>Loads the state <paramref name="resourceName"/> of a slot, decoded from Base64; answers on <see cref="AppState_LoadAppStateEvent"/>.</summary>
    public void LoadAppState(int slotNumber, string? resourceName, string? token)
    {
        if (!CanCall("LoadAppState error, network services disabled!")) return;
        Call<AppState_LoadAppState.ResponseData, AppState_LoadAppStateEvent.Response>(
            "LoadAppState", Address(appStateService), AppState_LoadAppState.Request(slotNumber, resourceName, token),
            static (data, answer) => answer.Judge<AppState_LoadAppStateEvent.Response>(data.status, response => response.state = Coder.DecodeBase64(data.state)),
            static response => AppState_LoadAppStateEvent.InvokeEvent(AppState_LoadAppStateEvent.Type.LOAD_APP_STATE, response));
    }

    /// <summary>Saves one state into a slot; answers on <see cref="AppState_SaveAppStateEvent"/>.</summary>
    public void SaveAppState(int slotNumber, string? metaData, StateData stateData, string? token)
    {
        if (!CanCall(SaveDisabled)) return;
        Save(slotNumber, metaData, [stateData], token);
    }

    /// <summary>Saves a list of states into a slot, in list order; answers on <see cref="AppState_SaveAppStateEvent"/>.</summary>
    public void SaveAppState(int slotNumber, string? metaData, List<StateData> stateData, string? token)
    {
        if (!CanCall(SaveDisabled)) return;
        Save(slotNumber, metaData, stateData, token);
    }

    /// <summary>Saves an array of states into a slot, in array order; answers on <see cref="AppState_SaveAppStateEvent"/>.</summary>
    public void SaveAppState(int slotNumber, string? metaData, StateData[] stateData, string? token)
    {
        if (!CanCall(SaveDisabled)) return;
        Save(slotNumber, metaData, stateData is null ? null : [.. stateData], token);
    }

    /// <summary>Removes a slot; answers on <see cref="AppState_RemoveAppStateEvent"/>.</summary>
    public void RemoveAppState(int slotNumber, string? token)
    {
        if (!CanCall("RemoveAppState error, network services disabled!")) return;
        Call<AppState_RemoveAppState.ResponseData, AppState_RemoveAppStateEvent.Response>(
            "RemoveAppState", Address(appStateService), AppState_RemoveAppState.Request(slotNumber, token),
            static (data, answer) => answer.Judge<AppState_RemoveAppStateEvent.Response>(data.status),
            static response => AppState_RemoveAppStateEvent.InvokeEvent(AppState_RemoveAppStateEvent.Type.REMOVE_APP_STATE, response));
    }

    private const string SaveDisabled = "SaveAppState error, network services disabled!";

    // The list is written into the request now, so the caller may change it once this returns.
    private void Save(int slotNumber, string? metaData, List<StateData>? states, string? token) =>
        Call<AppState_SaveAppState.ResponseData, AppState_SaveAppStateEvent.Response>(
            "SaveAppState", Address(appStateService), AppState_SaveAppState.Request(slotNumber, metaData, states, token),
            static (data, answer) => answer.Judge<AppState_SaveAppStateEvent.Response>(data.status),
            static response => AppState_SaveAppStateEvent.InvokeEvent(AppState_SaveAppStateEvent.Type.SAVE_APP_STATE, response));
}
