using Engine.Core;
using Engine.Hosting;
using Engine.Platform.Storage;
using Vorlane.Tools;

namespace Vorlane;

/// <summary>
/// The kiosk setting of the computer, whoever plays: closing the game, Esc on the home scene and leaving
/// fullscreen ask for the grown-ups' gate first, and the game runs fullscreen. Kept in the runtime's
/// preference store under <see cref="PreferenceKey"/> ("true" or "false"; off when nothing, or something
/// unreadable, is stored). Stateless beyond the store.
/// </summary>
public static class KioskSetting
{
    /// <summary>The preference key of the kiosk setting.</summary>
    public const string PreferenceKey = "kiosk";

    /// <summary>Whether the kiosk setting is on in <paramref name="runtime"/> (off in a run without a preference store).</summary>
    public static bool IsOn(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return BooleanText.TryParse(runtime.GetService<IPreferenceStore>()?.GetString(PreferenceKey), out var on) && on;
    }

    /// <summary>Stores the setting; switching it on also makes the window fill the screen.</summary>
    public static void Set(EngineRuntime runtime, bool on)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.GetService<IPreferenceStore>()?.SetString(PreferenceKey, on ? "true" : "false");
        if (on && runtime.GetService<IWindowMode>() is { Fullscreen: false } window) window.Fullscreen = true;
    }
}
