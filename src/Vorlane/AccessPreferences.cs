using System.Globalization;
using Engine.Access;
using Engine.Core;
using Engine.Platform.Storage;
using Vorlane.Parents;
using Vorlane.Tools;

namespace Vorlane;

/// <summary>
/// Keeps the runtime's <see cref="AccessSettings"/> (high contrast, less motion, scanning and its step) in
/// the preference store, so that they hold across runs: <see cref="Attach"/> reads what is stored (anything
/// missing or unreadable stays at the everyday default) and from then on writes every change back.
/// Stateless beyond the store and the runtime's settings.
/// </summary>
public static class AccessPreferences
{
    /// <summary>The preference key of high contrast ("true" or "false").</summary>
    public const string HighContrastKey = "access.highContrast";

    /// <summary>The preference key of less motion ("true" or "false").</summary>
    public const string LessMotionKey = "access.lessMotion";

    /// <summary>The preference key of one-switch scanning ("true" or "false").</summary>
    public const string ScanningKey = "access.scanning";

    /// <summary>The preference key of the scanning step in seconds (a number such as "1.5").</summary>
    public const string ScanStepKey = "access.scanStepSeconds";

    /// <summary>Applies the stored settings to <paramref name="runtime"/> and stores each later change; without a store, changes last for the run.</summary>
    public static void Attach(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var store = runtime.GetService<IPreferenceStore>();
        var settings = runtime.Access;
        if (store is null) return;
        if (BooleanText.TryParse(store.GetString(HighContrastKey), out var highContrast)) settings.HighContrast = highContrast;
        if (BooleanText.TryParse(store.GetString(LessMotionKey), out var lessMotion)) settings.LessMotion = lessMotion;
        if (BooleanText.TryParse(store.GetString(ScanningKey), out var scanning)) settings.Scanning = scanning;
        if (TryParseStep(store.GetString(ScanStepKey), out var step)) settings.ScanStepSeconds = step;
        else if (store.GetString(ScanStepKey) is { } bad)
            runtime.Log.Warning($"Access: the stored scanning step \"{bad}\" is not {AccessSettings.MinScanStepSeconds} to {AccessSettings.MaxScanStepSeconds} seconds; {settings.ScanStepSeconds} s is used.");
        settings.Changed += () => Store(store, settings);
    }

    /// <summary>The scanning steps the parents' corner offers, seconds.</summary>
    public static readonly IReadOnlyList<float> CornerSteps = [1f, 1.5f, 2f, 3f];

    /// <summary>
    /// Adds the rows of high contrast, less motion and one-switch scanning (off, or on with its step) to the
    /// parents' corner's settings (each change is stored by <see cref="Attach"/>); answers the same settings.
    /// </summary>
    public static CornerSettings AddCornerRows(CornerSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return settings
            .Add(Switch("Vysoký kontrast", s => s.HighContrast, (s, on) => s.HighContrast = on))
            .Add(Switch("Méně pohybu", s => s.LessMotion, (s, on) => s.LessMotion = on))
            .Add(new CornerSetting("Ovládání jedním tlačítkem (krok)", ["ne", "1 s", "1,5 s", "2 s", "3 s"],
                c => !c.Runtime.Access.Scanning ? 0 : IndexOfStep(c.Runtime.Access.ScanStepSeconds) is var i and >= 0 ? i + 1 : -1,
                (c, i) =>
                {
                    var access = c.Runtime.Access;
                    if (i > 0) access.ScanStepSeconds = CornerSteps[i - 1];
                    access.Scanning = i > 0;
                }));
    }

    private static CornerSetting Switch(string label, Func<AccessSettings, bool> read, Action<AccessSettings, bool> write) =>
        new(label, ["ne", "ano"], c => read(c.Runtime.Access) ? 1 : 0, (c, i) => write(c.Runtime.Access, i == 1));

    private static int IndexOfStep(float seconds)
    {
        for (var i = 0; i < CornerSteps.Count; i++)
            if (Math.Abs(CornerSteps[i] - seconds) < 0.01f) return i;
        return -1;
    }

    /// <summary>The text of a scanning step in seconds, read with a dot; false for anything else or out of range.</summary>
    public static bool TryParseStep(string? text, out float seconds)
    {
        seconds = 0;
        if (text is null || !float.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var value)) return false;
        if (!(value >= AccessSettings.MinScanStepSeconds && value <= AccessSettings.MaxScanStepSeconds)) return false;
        seconds = value;
        return true;
    }

    private static void Store(IPreferenceStore store, AccessSettings settings)
    {
        store.SetString(HighContrastKey, Text(settings.HighContrast));
        store.SetString(LessMotionKey, Text(settings.LessMotion));
        store.SetString(ScanningKey, Text(settings.Scanning));
        store.SetString(ScanStepKey, settings.ScanStepSeconds.ToString(CultureInfo.InvariantCulture));
    }

    private static string Text(bool value) => value ? "true" : "false";
}
