namespace Vorlane;

/// <summary>
/// Reports what the child does in the template's screens to the usage-statistics service as custom
/// events: a name and a small map of parameters, every event with the game's version once the
/// template core exists. Static; whatever the service answers, the caller goes on.
/// </summary>
public static class Tracker
{
    /// <summary>The usage actions of the template.</summary>
    public enum Action
    {
        /// <summary>The home scene was entered.</summary>
        HOME_OPEN = 0,
        /// <summary>The settings menu was opened.</summary>
        SETTINGS_OPEN = 1,
        /// <summary>The settings menu was closed.</summary>
        SETTINGS_CLOSE = 2,
        /// <summary>A manual login was started.</summary>
        SETTINGS_LOGIN = 3,
        /// <summary>The user logged out.</summary>
        SETTINGS_LOGOUT = 4,
        /// <summary>The portal's registration page was opened.</summary>
        SETTINGS_REGISTER = 5,
    }

    /// <summary>Parameter key of a level number.</summary>
    public const string LevelIdKey = "LevelId";

    /// <summary>Parameter key of a comment.</summary>
    public const string CommentKey = "Comment";

    /// <summary>Parameter key of the game's version.</summary>
    public const string VersionKey = "Version";

    private static readonly IReadOnlyDictionary<Action, string> label = new Dictionary<Action, string>
    {
        [Action.HOME_OPEN] = "HomeOpen",
        [Action.SETTINGS_OPEN] = "SettingsOpen",
        [Action.SETTINGS_CLOSE] = "SettingsClose",
        [Action.SETTINGS_LOGIN] = "SettingsLogin",
        [Action.SETTINGS_LOGOUT] = "SettingsLogout",
        [Action.SETTINGS_REGISTER] = "SettingsRegister",
    };

    /// <summary>The event name of a template action, or null for a value outside the enum.</summary>
    public static string? EventName(Action action) => label.TryGetValue(action, out var name) ? name : null;

    /// <summary>Reports a template action.</summary>
    public static void Track(Action action)
    {
        var name = EventName(action);
        if (name is null)
        {
            TemplateServices.Log?.Debug($"Tracker: unknown action {(int)action} dropped.");
            return;
        }
        Send(name, new OrderedDictionary<string, object>());
    }

    /// <summary>Reports a game's own event by name.</summary>
    public static void Track(string action) => Send(action, new OrderedDictionary<string, object>());

    /// <summary>Reports a game's own event with a comment.</summary>
    public static void Track(string action, string comment) =>
        Send(action, new OrderedDictionary<string, object> { [CommentKey] = comment ?? "" });

    /// <summary>Reports a game's own event with a level number.</summary>
    public static void Track(string action, int levelId) =>
        Send(action, new OrderedDictionary<string, object> { [LevelIdKey] = levelId });

    /// <summary>Reports a game's own event with a level number and a comment.</summary>
    public static void Track(string action, int levelId, string comment) =>
        Send(action, new OrderedDictionary<string, object> { [LevelIdKey] = levelId, [CommentKey] = comment ?? "" });

    private static void Send(string action, OrderedDictionary<string, object> dictioanry)
    {
        var parameters = new OrderedDictionary<string, object>(StringComparer.Ordinal);
        foreach (var (key, value) in dictioanry) parameters[key] = value;

        // Without a run on this thread (or after it ended) there is nobody to report to.
        var runtime = TemplateServices.Runtime;
        var statistics = runtime?.GetService<Engine.Platform.Stats.IUsageStatistics>();
        if (runtime is null || statistics is null) return;
        if (Plumo.InstanceOf(runtime) is { } core) parameters[VersionKey] = core.gameVersion ?? "";
        try
        {
            statistics.CustomEvent(action, parameters);
        }
        catch (Exception e) when (e is ArgumentException or ObjectDisposedException)
        {
            TemplateServices.Log?.Debug($"Tracker: the event {action} was not kept: {e.Message}");
        }
    }
}
