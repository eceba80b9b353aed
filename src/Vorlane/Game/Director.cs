using Engine.Core;
using Vorlane.Settings.Events;

namespace Game;

/// <summary>
/// The template's example of a game-level director: it writes every step of the settings menu to the
/// log and offers <see cref="InitHome"/> as the place for a game's home-scene set-up. Lifecycle: the
/// first director created becomes <see cref="instance"/>, survives scene loads and keeps its listeners
/// for the run; a later one (the home scene entered again) destroys its own object at once.
/// </summary>
public sealed class Director : Component
{
    /// <summary>The single director of the run on this thread, or null before one was created.</summary>
    /// <exception cref="InvalidOperationException">Read off the frame thread.</exception>
    public static Director? instance => EngineRuntime.Running.Slot<Director>();

    /// <inheritdoc />
    protected override void Awake()
    {
        var first = Runtime.Slot<Director>();
        if (first is not null && !first.GameObject.IsDestroyed)
        {
            if (first != this) Destroy(GameObject);
            return;
        }
        Runtime.SetSlot(this);
        DontDestroyOnLoad(GameObject);
        Runtime.Scenes.SceneLoaded += SceneLoaded;
        SettingsEvent.AddEventListener(SettingsEvent.Type.MENU_OPEN, MenuOpenHandler);
        SettingsEvent.AddEventListener(SettingsEvent.Type.MENU_CLOSE, MenuCloseHandler);
        SettingsEvent.AddEventListener(SettingsEvent.Type.TOKEN, TokenHandler);
        SettingsEvent.AddEventListener(SettingsEvent.Type.LOGIN_AUTO, LoginAutoHandler);
        SettingsEvent.AddEventListener(SettingsEvent.Type.LOGIN_MANUAL, LoginManualHandler);
        SettingsEvent.AddEventListener(SettingsEvent.Type.LOGOUT, LogoutHandler);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (Runtime.Slot<Director>() != this) return;
        Runtime.Scenes.SceneLoaded -= SceneLoaded;
        Runtime.SetSlot<Director>(null);
    }

    private void SceneLoaded(string name, int buildIndex)
    {
        if (name.Contains("Home", StringComparison.Ordinal)) InitHome();
    }

    // The place for a game's own set-up of the home scene; the template has none.
    private void InitHome()
    {
    }

    private void MenuOpenHandler(SettingsEvent.Response response) => Log.Info($"SettingsMenuOpenHandler eventStatus: {response.eventStatus}");

    private void MenuCloseHandler(SettingsEvent.Response response) => Log.Info($"SettingsCloseHandler eventStatus: {response.eventStatus}");

    private void TokenHandler(SettingsEvent.Response response) => Log.Info($"TokenHandler eventStatus: {response.eventStatus}");

    private void LoginAutoHandler(SettingsEvent.Response response) => Log.Info($"LoginAutoHandler eventStatus: {response.eventStatus}");

    private void LoginManualHandler(SettingsEvent.Response response) => Log.Info($"LoginManualHandler eventStatus: {response.eventStatus}");

    private void LogoutHandler(SettingsEvent.Response response) => Log.Info($"LogoutHandler eventStatus: {response.eventStatus}");
}
