using System.Collections.Immutable;
using Engine.Hosting;
using Vorlane.Profiles;

namespace Vorlane.Parents;

/// <summary>
/// The rows of the parents' corner's settings page and of its accessibility page, in order. The program
/// registers one on the runtime (others may add their rows to it with <see cref="Add"/> and
/// <see cref="AddAccess"/> before the corner opens); without one the corner shows <see cref="Standard"/>.
/// Used from the main thread.
/// </summary>
public sealed class CornerSettings
{
    private readonly List<CornerSetting> items = new();
    private readonly List<CornerSetting> accessItems = new();

    /// <summary>The most rows a page of the corner shows.</summary>
    public const int MaxRows = 10;

    /// <summary>The most choices a row has.</summary>
    public const int MaxChoices = 6;

    /// <summary>The rows of the settings page in order.</summary>
    public IReadOnlyList<CornerSetting> Items => items;

    /// <summary>The rows of the accessibility page in order.</summary>
    public IReadOnlyList<CornerSetting> AccessItems => accessItems;

    /// <summary>Adds a row at the end of the settings page.</summary>
    /// <exception cref="ArgumentException">The row has fewer than two or more than <see cref="MaxChoices"/> choices.</exception>
    /// <exception cref="InvalidOperationException">The page already has <see cref="MaxRows"/> rows.</exception>
    public CornerSettings Add(CornerSetting setting) => AddTo(items, setting);

    /// <summary>Adds a row at the end of the accessibility page.</summary>
    /// <exception cref="ArgumentException">The row has fewer than two or more than <see cref="MaxChoices"/> choices.</exception>
    /// <exception cref="InvalidOperationException">The page already has <see cref="MaxRows"/> rows.</exception>
    public CornerSettings AddAccess(CornerSetting setting) => AddTo(accessItems, setting);

    private CornerSettings AddTo(List<CornerSetting> page, CornerSetting setting)
    {
        ArgumentNullException.ThrowIfNull(setting);
        if (setting.Choices.Count < 2 || setting.Choices.Count > MaxChoices) throw new ArgumentException($"A setting of the corner has two to {MaxChoices} choices.", nameof(setting));
        if (page.Count >= MaxRows) throw new InvalidOperationException($"A page of the corner shows at most {MaxRows} settings.");
        page.Add(setting);
        return this;
    }

    /// <summary>
    /// The template's rows, the computer's first: sound, fullscreen (with a window), the kiosk setting (with a
    /// preference store) and, where the program keeps profiles, how long records are kept; then the chosen child's
    /// numbers and daily play time.
    /// </summary>
    public static CornerSettings Standard() => new CornerSettings()
        .Add(new CornerSetting("Zvuk", ["zapnutý", "vypnutý"],
            c => MuteSetting.IsMuted(c.Runtime) ? 1 : 0,
            (c, i) => MuteSetting.Set(c.Runtime, i == 1)))
        .Add(new CornerSetting("Celá obrazovka", ["ne", "ano"],
            c => c.Runtime.GetService<IWindowMode>() is { Fullscreen: true } ? 1 : 0,
            (c, i) =>
            {
                if (c.Runtime.GetService<IWindowMode>() is { } window) window.Fullscreen = i == 1;
            })
        {
            Available = c => c.Runtime.GetService<IWindowMode>() is not null,
        })
        .Add(new CornerSetting("Režim kiosku: hru zavře jen dospělý", ["ne", "ano"],
            c => KioskSetting.IsOn(c.Runtime) ? 1 : 0,
            (c, i) => KioskSetting.Set(c.Runtime, i == 1))
        {
            Available = c => c.Runtime.GetService<Engine.Platform.Storage.IPreferenceStore>() is not null,
        })
        .Add(new CornerSetting("Uchovávat záznamy", ["30 dní", "90 dní", "rok", "navždy"],
            c => c.Profiles is null ? -1 : Retentions.IndexOf(c.Profiles.Retention),
            (c, i) => c.Profiles?.SetRetention(Retentions[i]))
        {
            Available = c => c.Profiles is not null,
        })
        .Add(Child("Počítá do", ["5", "10"],
            s => s.Numbers == NumberRange.UpToFive ? 0 : 1,
            (s, i) => s with { Numbers = i == 0 ? NumberRange.UpToFive : NumberRange.UpToTen }))
        .Add(Child("Denní čas hraní", ["bez omezení", "15 min", "30 min", "45 min", "60 min"],
            s => PlayTimes.IndexOf(s.DailyPlayTime),
            (s, i) => s with { DailyPlayTime = PlayTimes[i] }));

    private static readonly ImmutableArray<DailyPlayTime> PlayTimes =
        [DailyPlayTime.Off, DailyPlayTime.Minutes15, DailyPlayTime.Minutes30, DailyPlayTime.Minutes45, DailyPlayTime.Minutes60];

    private static readonly ImmutableArray<RecordRetention> Retentions = [RecordRetention.Days30, RecordRetention.Days90, RecordRetention.Days365, RecordRetention.Forever];

    // A row about the chosen child's settings.
    private static CornerSetting Child(string label, IReadOnlyList<string> choices, Func<ProfileSettings, int> read, Func<ProfileSettings, int, ProfileSettings> write) =>
        new(label, choices,
            c => c.Child is null ? -1 : read(c.Child.Settings),
            (c, i) =>
            {
                if (c.Child is not null) c.Profiles?.SetSettings(c.Child.Id, write(c.Child.Settings, i));
            })
        {
            PerChild = true,
            Available = c => c.Profiles is not null && c.Child is not null,
        };
}
