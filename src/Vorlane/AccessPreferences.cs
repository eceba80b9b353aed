using System.Globalization;
using Engine.Access;
using Engine.Core;
using Engine.Input;
using Engine.Platform.Storage;
using Vorlane.Parents;
using Vorlane.Tools;

namespace Vorlane;

/// <summary>
/// Keeps the runtime's <see cref="AccessSettings"/> (high contrast, less motion, scanning by one or two
/// switches with its keys and timing, spoken scanning, choosing by pointing) in the preference store, so
/// that they hold across runs: <see cref="Attach"/> reads what is stored (anything missing or unreadable
/// stays at the everyday default, and what cannot be read is logged) and from then on writes every change
/// back. Stateless beyond the store and the runtime's settings.
/// </summary>
public static class AccessPreferences
{
    /// <summary>The preference key of high contrast ("true" or "false").</summary>
    public const string HighContrastKey = "access.highContrast";

    /// <summary>The preference key of less motion ("true" or "false").</summary>
    public const string LessMotionKey = "access.lessMotion";

    /// <summary>The preference key of scanning ("true" or "false").</summary>
    public const string ScanningKey = "access.scanning";

    /// <summary>The preference key of scanning by two switches ("true" or "false").</summary>
    public const string TwoSwitchesKey = "access.twoSwitches";

    /// <summary>The preference key of the scanning step in seconds (a number such as "1.5").</summary>
    public const string ScanStepKey = "access.scanStepSeconds";

    /// <summary>The preference key of the longer stay on a group's first thing in seconds.</summary>
    public const string FirstItemDwellKey = "access.firstItemDwellSeconds";

    /// <summary>The preference key of the time in which a repeated press is ignored, seconds.</summary>
    public const string IgnoreRepeatKey = "access.ignoreRepeatSeconds";

    /// <summary>The preference key of the time the pointer rests to choose, seconds ("0" is off).</summary>
    public const string PointerDwellKey = "access.pointerDwellSeconds";

    /// <summary>The preference key of spoken scanning ("true" or "false").</summary>
    public const string SpokenScanningKey = "access.spokenScanning";

    /// <summary>The preference key of the (stepping) switch's key, by its name ("Space", "Enter", "Digit1", "F7" …).</summary>
    public const string SwitchKeyKey = "access.switchKey";

    /// <summary>The preference key of the choosing switch's key, by its name.</summary>
    public const string ChooseKeyKey = "access.chooseKey";

    /// <summary>The scanning steps the parents' corner offers, seconds.</summary>
    public static readonly IReadOnlyList<float> CornerSteps = [0.5f, 1f, 1.5f, 2f, 3f, 5f];

    /// <summary>The longer stays on a group's first thing the corner offers, seconds.</summary>
    public static readonly IReadOnlyList<float> CornerFirstDwells = [0f, 1f, 2f, 3f];

    /// <summary>The times in which a repeated press is ignored that the corner offers, seconds.</summary>
    public static readonly IReadOnlyList<float> CornerIgnoreRepeats = [0f, 0.3f, 0.5f, 1f];

    /// <summary>The pointer's resting times the corner offers, seconds (0 is off).</summary>
    public static readonly IReadOnlyList<float> CornerPointerDwells = [0f, 1f, 1.5f, 2f, 3f];

    /// <summary>The keys the corner offers for either switch, with their names there; its last choice, "jiná…", takes the next key pressed.</summary>
    public static readonly IReadOnlyList<(Key Key, string Name)> CornerKeys =
        [(Key.Space, "mezerník"), (Key.Enter, "Enter"), (Key.Digit1, "1"), (Key.Digit2, "2")];

    /// <summary>The label of the choice that takes the next key pressed as a switch's key.</summary>
    public const string OtherKey = "jiná…";

    /// <summary>Applies the stored settings to <paramref name="runtime"/> and stores each later change; without a store, changes last for the run.</summary>
    public static void Attach(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var store = runtime.GetService<IPreferenceStore>();
        var settings = runtime.Access;
        if (store is null) return;
        ReadSwitch(store, HighContrastKey, on => settings.HighContrast = on);
        ReadSwitch(store, LessMotionKey, on => settings.LessMotion = on);
        ReadSwitch(store, ScanningKey, on => settings.Scanning = on);
        ReadSwitch(store, TwoSwitchesKey, on => settings.TwoSwitches = on);
        ReadSwitch(store, SpokenScanningKey, on => settings.SpokenScanning = on);
        ReadSeconds(runtime, store, ScanStepKey, "scanning step", AccessSettings.MinScanStepSeconds, AccessSettings.MaxScanStepSeconds, s => settings.ScanStepSeconds = s);
        ReadSeconds(runtime, store, FirstItemDwellKey, "longer stay on the first thing", 0, AccessSettings.MaxFirstItemDwellSeconds, s => settings.FirstItemDwellSeconds = s);
        ReadSeconds(runtime, store, IgnoreRepeatKey, "time a repeated press is ignored", 0, AccessSettings.MaxIgnoreRepeatSeconds, s => settings.IgnoreRepeatSeconds = s);
        ReadSeconds(runtime, store, PointerDwellKey, "pointer's resting time", 0, AccessSettings.MaxPointerDwellSeconds, s =>
        {
            if (s == 0 || s >= AccessSettings.MinPointerDwellSeconds) settings.PointerDwellSeconds = s;
            else runtime.Log.Warning($"Access: the stored pointer's resting time \"{s}\" is neither 0 nor {AccessSettings.MinPointerDwellSeconds} to {AccessSettings.MaxPointerDwellSeconds} seconds; it stays off.");
        });
        ReadKeys(runtime, store, settings);
        settings.Changed += () => Store(store, settings);
    }

    /// <summary>
    /// Adds the accessibility rows to the parents' corner's accessibility page: high contrast, less motion,
    /// scanning (off, one switch, two switches), its step, the longer stay on a group's first thing, the
    /// time a repeated press is ignored, the two switches' keys, spoken scanning and choosing by pointing
    /// (each change is stored by <see cref="Attach"/>); answers the same settings.
    /// </summary>
    public static CornerSettings AddCornerRows(CornerSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return settings
            .AddAccess(Switch("Vysoký kontrast", s => s.HighContrast, (s, on) => s.HighContrast = on))
            .AddAccess(Switch("Méně pohybu", s => s.LessMotion, (s, on) => s.LessMotion = on))
            .AddAccess(Row("Ovládání spínačem", ["ne", "jeden spínač", "dva spínače"],
                s => !s.Scanning ? 0 : s.TwoSwitches ? 2 : 1,
                (s, i) =>
                {
                    if (i > 0) s.TwoSwitches = i == 2;
                    s.Scanning = i > 0;
                }))
            .AddAccess(Row("Krok (jeden spínač)", CornerSteps.Select(Seconds).ToList(),
                s => IndexOf(CornerSteps, s.ScanStepSeconds), (s, i) => s.ScanStepSeconds = CornerSteps[i]))
            .AddAccess(Row("Déle na prvním", CornerFirstDwells.Select(d => d == 0 ? "ne" : "+" + Seconds(d)).ToList(),
                s => IndexOf(CornerFirstDwells, s.FirstItemDwellSeconds), (s, i) => s.FirstItemDwellSeconds = CornerFirstDwells[i]))
            .AddAccess(Row("Nevšímat si stisku do", CornerIgnoreRepeats.Select(d => d == 0 ? "ne" : Seconds(d)).ToList(),
                s => IndexOf(CornerIgnoreRepeats, s.IgnoreRepeatSeconds), (s, i) => s.IgnoreRepeatSeconds = CornerIgnoreRepeats[i]))
            .AddAccess(KeyRow("Klávesa spínače (krok)", s => s.SwitchKey,
                (s, key) => SetSwitchKeys(s, key, s.ChooseKey == key ? s.SwitchKey : s.ChooseKey)))
            .AddAccess(KeyRow("Klávesa spínače (výběr)", s => s.ChooseKey,
                (s, key) => SetSwitchKeys(s, s.SwitchKey == key ? s.ChooseKey : s.SwitchKey, key)))
            .AddAccess(Switch("Říkat, na čem je rámeček", s => s.SpokenScanning, (s, on) => s.SpokenScanning = on))
            .AddAccess(Row("Vybrat podržením ukazatele", CornerPointerDwells.Select(d => d == 0 ? "ne" : Seconds(d)).ToList(),
                s => IndexOf(CornerPointerDwells, s.PointerDwellSeconds), (s, i) => s.PointerDwellSeconds = CornerPointerDwells[i]));
    }

    /// <summary>The text of a scanning step in seconds, read with a dot; false for anything else or out of range.</summary>
    public static bool TryParseStep(string? text, out float seconds) =>
        TryParseSeconds(text, AccessSettings.MinScanStepSeconds, AccessSettings.MaxScanStepSeconds, out seconds);

    private static bool TryParseSeconds(string? text, float min, float max, out float seconds)
    {
        seconds = 0;
        if (text is null || !float.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var value)) return false;
        if (!(value >= min && value <= max)) return false;
        seconds = value;
        return true;
    }

    // Both keys at once: a key taken from the other switch swaps them, never leaving one key for both.
    private static void SetSwitchKeys(AccessSettings s, Key switchKey, Key chooseKey)
    {
        if (switchKey == s.ChooseKey && chooseKey == s.SwitchKey)
        {
            // A swap: through a key neither uses.
            var spare = Enum.GetValues<Key>().First(k => k != Key.None && k != switchKey && k != chooseKey);
            s.ChooseKey = spare;
            s.SwitchKey = switchKey;
            s.ChooseKey = chooseKey;
            return;
        }
        if (switchKey == s.ChooseKey)
        {
            s.ChooseKey = chooseKey;
            s.SwitchKey = switchKey;
        }
        else
        {
            s.SwitchKey = switchKey;
            s.ChooseKey = chooseKey;
        }
    }

    // A switch's key: the presets, then "jiná…", which takes the next key pressed.
    private static CornerSetting KeyRow(string label, Func<AccessSettings, Key> read, Action<AccessSettings, Key> write) =>
        new(label, [.. CornerKeys.Select(k => k.Name), OtherKey],
            c => KeyIndex(read(c.Runtime.Access)) is var i and >= 0 ? i : CornerKeys.Count,
            (c, i) =>
            {
                if (i < CornerKeys.Count) write(c.Runtime.Access, CornerKeys[i].Key);
            })
        {
            KeyCaptured = (c, key) =>
            {
                write(c.Runtime.Access, key);
                return $"{label}: {KeyName(key)}.";
            },
        };

    private static string KeyName(Key key)
    {
        foreach (var (k, name) in CornerKeys)
            if (k == key) return name;
        return key is >= Key.Digit0 and <= Key.Digit9 ? ((int)(key - Key.Digit0)).ToString(CultureInfo.InvariantCulture) : key.ToString();
    }

    private static CornerSetting Switch(string label, Func<AccessSettings, bool> read, Action<AccessSettings, bool> write) =>
        Row(label, ["ne", "ano"], s => read(s) ? 1 : 0, (s, i) => write(s, i == 1));

    private static CornerSetting Row(string label, IReadOnlyList<string> choices, Func<AccessSettings, int> read, Action<AccessSettings, int> write) =>
        new(label, choices, c => read(c.Runtime.Access), (c, i) => write(c.Runtime.Access, i));

    // Czech writes a decimal comma.
    private static string Seconds(float s) => s.ToString("0.#", CultureInfo.InvariantCulture).Replace('.', ',') + " s";

    private static int IndexOf(IReadOnlyList<float> values, float seconds)
    {
        for (var i = 0; i < values.Count; i++)
            if (Math.Abs(values[i] - seconds) < 0.01f) return i;
        return -1;
    }

    private static int KeyIndex(Key key)
    {
        for (var i = 0; i < CornerKeys.Count; i++)
            if (CornerKeys[i].Key == key) return i;
        return -1;
    }

    private static void ReadSwitch(IPreferenceStore store, string key, Action<bool> apply)
    {
        if (BooleanText.TryParse(store.GetString(key), out var on)) apply(on);
    }

    private static void ReadSeconds(EngineRuntime runtime, IPreferenceStore store, string key, string what, float min, float max, Action<float> apply)
    {
        var text = store.GetString(key);
        if (text is null) return;
        if (TryParseSeconds(text, min, max, out var seconds)) apply(seconds);
        else runtime.Log.Warning($"Access: the stored {what} \"{text}\" is not {min} to {max} seconds; the default is used.");
    }

    private static void ReadKeys(EngineRuntime runtime, IPreferenceStore store, AccessSettings settings)
    {
        var switchText = store.GetString(SwitchKeyKey);
        var chooseText = store.GetString(ChooseKeyKey);
        if (switchText is null && chooseText is null) return;
        var switchKey = ParseKey(runtime, switchText, settings.SwitchKey);
        var chooseKey = ParseKey(runtime, chooseText, settings.ChooseKey);
        if (switchKey == chooseKey)
        {
            runtime.Log.Warning($"Access: the stored switches both have the key {switchKey}; Space and Enter are used.");
            return;
        }
        SetSwitchKeys(settings, switchKey, chooseKey);
    }

    private static Key ParseKey(EngineRuntime runtime, string? text, Key fallback)
    {
        if (text is null) return fallback;
        if (Enum.TryParse<Key>(text.Trim(), ignoreCase: false, out var key) && key != Key.None && Enum.IsDefined(key) && !int.TryParse(text, out _)) return key;
        runtime.Log.Warning($"Access: the stored switch key \"{text}\" is not a key's name; {fallback} is used.");
        return fallback;
    }

    private static void Store(IPreferenceStore store, AccessSettings settings)
    {
        store.SetString(HighContrastKey, Text(settings.HighContrast));
        store.SetString(LessMotionKey, Text(settings.LessMotion));
        store.SetString(ScanningKey, Text(settings.Scanning));
        store.SetString(TwoSwitchesKey, Text(settings.TwoSwitches));
        store.SetString(SpokenScanningKey, Text(settings.SpokenScanning));
        store.SetString(ScanStepKey, Number(settings.ScanStepSeconds));
        store.SetString(FirstItemDwellKey, Number(settings.FirstItemDwellSeconds));
        store.SetString(IgnoreRepeatKey, Number(settings.IgnoreRepeatSeconds));
        store.SetString(PointerDwellKey, Number(settings.PointerDwellSeconds));
        store.SetString(SwitchKeyKey, settings.SwitchKey.ToString());
        store.SetString(ChooseKeyKey, settings.ChooseKey.ToString());
    }

    private static string Number(float value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Text(bool value) => value ? "true" : "false";
}
