using System.Globalization;
using Engine.Core;
using Engine.Platform.Storage;
using Vorlane.Tools;

namespace Vorlane;

/// <summary>
/// Whether all sound is muted: the master volume is 0 when muted and 1 otherwise. The state is kept
/// in the runtime's preference store under <see cref="PreferenceKey"/> ("true" or "false"), so it holds across runs (without a store, for this run only).
/// Stateless beyond the store and the runtime's volume.
/// </summary>
public static class MuteSetting
{
    /// <summary>The preference key of the mute state.</summary>
    public const string PreferenceKey = "soundMuted";

    /// <summary>Whether <paramref name="runtime"/> plays muted.</summary>
    public static bool IsMuted(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.Audio.MasterVolume == 0f;
    }

    /// <summary>Sets the volume from the stored state (unmuted when nothing, or something unreadable, is stored).</summary>
    public static void ApplyStored(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var stored = runtime.GetService<IPreferenceStore>()?.GetString(PreferenceKey);
        runtime.Audio.MasterVolume = BooleanText.TryParse(stored, out var muted) && muted ? 0f : 1f;
    }

    /// <summary>
    /// Mutes or unmutes and stores the state. Unmuting leaves the clips that sounded while muted silent to their end, so
    /// the sound comes back with the next clip from its start rather than in the middle of a word.
    /// </summary>
    public static void Set(EngineRuntime runtime, bool muted)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (!muted && IsMuted(runtime)) runtime.Audio.SilenceSounding();
        runtime.Audio.MasterVolume = muted ? 0f : 1f;
        runtime.GetService<IPreferenceStore>()?.SetString(PreferenceKey, muted ? "true" : "false");
    }

    /// <summary>Mutes for "true", unmutes for "false" (any letter case, blanks ignored) and stores the state; false, changing nothing, for any other text.</summary>
    public static bool TrySet(EngineRuntime runtime, string? value)
    {
        if (!BooleanText.TryParse(value, out var muted)) return false;
        Set(runtime, muted);
        return true;
    }

    /// <summary>Switches between muted and unmuted and stores the new state.</summary>
    public static void Toggle(EngineRuntime runtime) => Set(runtime, !IsMuted(runtime));

    /// <summary>The volume as the host bridge's trace shows it.</summary>
    internal static string FormatVolume(float volume) => volume.ToString(CultureInfo.InvariantCulture);
}
