using System.Numerics;
using Engine.Access;
using Engine.Core;
using Engine.Platform.Family;
using Engine.Platform.Stats;
using Engine.Rendering;
using Vorlane.Parents.Panels;
using Vorlane.Profiles;

namespace Vorlane.Parents;

/// <summary>
/// The parents' corner: a strip of the children (their pictures, one chosen), and four pages: the chosen
/// child's pictures (<see cref="PanelView"/>) with "Uložit přehled" and "Smazat záznamy"; the children (name,
/// picture, add, delete); the settings and the accessibility settings (<see cref="CornerSettings"/>). Records are read, deleted and saved
/// in the background; the corner polls the tasks and says in its message line what happened. Deleting asks
/// for a second tap within <see cref="ConfirmSeconds"/>. Lifecycle: the corner scene's component; reads the
/// runtime's services on its first frame, listens to the profile store until it is destroyed with its scene.
/// </summary>
public sealed class ParentsCorner : Component
{
    /// <summary>How long a first tap on a delete button waits for the second, in seconds.</summary>
    public const float ConfirmSeconds = 5f;

    /// <summary>The most children a computer keeps.</summary>
    public const int MaxChildren = IProfileStore.MaxProfiles;

    /// <summary>The pages in tab order: pictures, children, settings, accessibility (scene data).</summary>
    public List<GameObject> pagesEditor = new();

    /// <summary>The tab buttons, one per page (scene data).</summary>
    public List<GameObject> tabsEditor = new();

    /// <summary>Where the children's pictures are made (scene data).</summary>
    public GameObject? childStripEditor;

    /// <summary>The pictures of the chosen child (scene data).</summary>
    public PanelView? panelViewEditor;

    /// <summary>The line that says what happened (scene data).</summary>
    public UiText? messageEditor;

    /// <summary>"Uložit přehled" (scene data).</summary>
    public GameObject? exportButtonEditor;

    /// <summary>"Smazat záznamy" (scene data).</summary>
    public GameObject? clearButtonEditor;

    /// <summary>The chosen child's name (scene data).</summary>
    public UiTextInput? nameInputEditor;

    /// <summary>Where the pictures to choose from are made (scene data).</summary>
    public GameObject? pictureRowEditor;

    /// <summary>"Přidat dítě" (scene data).</summary>
    public GameObject? addButtonEditor;

    /// <summary>"Smazat dítě" (scene data).</summary>
    public GameObject? deleteButtonEditor;

    /// <summary>Where the settings' rows are made (scene data).</summary>
    public GameObject? settingsListEditor;

    /// <summary>Where the accessibility page's rows are made (scene data).</summary>
    public GameObject? accessListEditor;

    /// <summary>The scene "Zpět" goes to (scene data).</summary>
    public string homeSceneEditor = "";

    /// <summary>The label of "Smazat záznamy".</summary>
    public const string ClearLabel = "Smazat záznamy";

    /// <summary>The label of "Smazat dítě".</summary>
    public const string DeleteLabel = "Smazat dítě";

    // Eight rows fit between the message line and the bottom of the reference screen at this step, ten at the tighter one.
    private const float RowStep = 82;
    private const float TightRowStep = 74;

    private const string EmptyText = "Zatím tu nic není.\nAž si dítě zahraje, uvidíte tu přehled hraní.";

    private readonly List<GameObject> chips = new();
    private readonly List<GameObject> pictureChoices = new();
    private readonly List<GameObject> takenLabels = new();
    private readonly List<(CornerSetting Setting, List<GameObject> Buttons)> rows = new();
    private IProfileStore? profiles;
    private IProgressStore? records;
    private ParentsCornerContent? content;
    private CornerSettings settings = null!;
    private TimeProvider clock = TimeProvider.System;
    private Task<(ProgressReadResult Read, PanelSet? Panels)>? reading;
    private string? readingFor;
    private Task<OverviewExport.Files?>? exporting;
    private Task<ProgressChangeResult>? clearing;
    private Task<ProgressChangeResult>? deleting;
    private IReadOnlyList<ProgressEntry>? loaded;
    private TwoTapConfirmation clearConfirm = null!;
    private TwoTapConfirmation deleteConfirm = null!;
    private bool settingsDirty;
    private CornerSetting? capturing;
    private long capturingFrom;
    private string deletedName = "";
    private string exportFolder = "";

    /// <summary>The page shown: 0 pictures, 1 children, 2 settings, 3 accessibility.</summary>
    public int Page { get; private set; }

    /// <summary>The id of the child chosen in the corner, or null in a run without profiles.</summary>
    public string? ChosenId { get; private set; }

    /// <summary>The message line's text.</summary>
    public string Message => messageEditor?.Text ?? "";

    /// <summary>Whether background work (reading, deleting, saving) is still running.</summary>
    public bool Busy => reading is not null || exporting is not null || clearing is not null || deleting is not null;

    /// <summary>The background work still running (for tests that wait for it), or null.</summary>
    internal Task? PendingWork => (Task?)reading ?? (Task?)exporting ?? (Task?)clearing ?? deleting;

    /// <summary>How many days of records the pictures show (read from the store for them alone, today the last).</summary>
    public const int PictureDays = 14;

    /// <summary>The records the pictures show now (those of the last <see cref="PictureDays"/> days), or null while they are read.</summary>
    public IReadOnlyList<ProgressEntry>? Records => loaded;

    /// <summary>The files of the last saved overview, or null.</summary>
    public OverviewExport.Files? Saved { get; private set; }

    private ChildProfile? Chosen => ChosenId is null ? null : profiles?.Find(ChosenId);

    /// <inheritdoc />
    protected override void Start()
    {
        profiles = Runtime.GetService<IProfileStore>();
        records = Runtime.GetService<IProgressStore>();
        content = Runtime.GetService<ParentsCornerContent>();
        settings = Runtime.GetService<CornerSettings>() ?? CornerSettings.Standard();
        clock = Runtime.GetService<TimeProvider>() ?? TimeProvider.System;
        ChosenId = profiles?.Current.Id;
        clearConfirm = new TwoTapConfirmation(clearButtonEditor, ClearLabel, ConfirmSeconds);
        deleteConfirm = new TwoTapConfirmation(deleteButtonEditor, DeleteLabel, ConfirmSeconds);
        if (profiles is not null) profiles.Changed += OnProfilesChanged;
        MakePictureChoices();
        Refresh();
        ShowPage(0);
        Read();
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (capturing is not null) Runtime.Selection.LeaveKeys = false;
        if (profiles is not null) profiles.Changed -= OnProfilesChanged;
    }

    /// <summary>Shows page <paramref name="page"/> (0 pictures, 1 children, 2 settings, 3 accessibility).</summary>
    public void ShowPage(int page)
    {
        if (Page != page) Say("");
        Page = Math.Clamp(page, 0, Math.Max(0, pagesEditor.Count - 1));
        for (var i = 0; i < pagesEditor.Count; i++) pagesEditor[i].SetActive(i == Page);
        for (var i = 0; i < tabsEditor.Count; i++) CornerParts.Fill(tabsEditor[i], i == Page ? CornerParts.Action : CornerParts.Idle);
        if (Page == 1 && nameInputEditor is not null) nameInputEditor.Text = Chosen?.Name ?? "";
        if (Page == 1 && SamePictures() is { Length: > 0 } same) Say(same);
    }

    /// <summary>Chooses the child whose pictures and settings the corner shows.</summary>
    public void Choose(string id)
    {
        if (profiles?.Find(id) is null || id == ChosenId) return;
        ChosenId = id;
        clearConfirm.Reset();
        deleteConfirm.Reset();
        Refresh();
        Read();
    }

    /// <summary>Reads the chosen child's records again and shows them (a sync brought records from another computer).</summary>
    public void RecordsChanged()
    {
        if (ChosenId is not null) Read();
    }

    /// <summary>"Zpět": back to the home scene.</summary>
    public void Back_Inspector()
    {
        if (Runtime.Scenes.HasScene(homeSceneEditor)) Runtime.Scenes.LoadScene(homeSceneEditor);
        else Log.Error($"ParentsCorner: the build has no scene named \"{homeSceneEditor}\".");
    }

    /// <summary>
    /// "Uložit přehled": writes the chosen child's records (CSV) and pictures (PNG) into the documents folder. The
    /// pictures are drawn here, from what the window draws of the sheet, by the host's off-screen renderer; the
    /// records are read and both files written in the background.
    /// </summary>
    public void Export_Inspector()
    {
        if (exporting is not null || loaded is null || panelViewEditor is null || Chosen is not { } profile) return;
        var configured = Runtime.GetService<OverviewFolder>()?.Path;
        exportFolder = configured ?? "Dokumenty";
        if (DrawSheet() is not { } picture)
        {
            Say($"Přehled se nepodařilo uložit do složky {exportFolder}.");
            return;
        }
        var child = profile.Name;
        var store = records;
        var makeSheet = content?.Sheet;
        var now = clock.GetUtcNow();
        var zone = clock.LocalTimeZone;
        Say("Ukládám přehled…");
        exporting = Task.Run(async () =>
        {
            // The file holds every record kept, not only the pictures' days.
            var read = store is null ? new ProgressReadResult(StoreOutcome.Done, []) : await store.ReadAsync(profile.Id).ConfigureAwait(false);
            if (read.Outcome != StoreOutcome.Done) throw new IOException("The records cannot be read now.");
            var entries = read.Entries;
            if (entries.Count == 0) return null;
            var folder = configured ?? DocumentsFolder.Resolve()
                ?? throw new DirectoryNotFoundException("The system names no documents folder for this user.");
            var sheet = makeSheet?.Invoke(profile, entries, zone) ?? RecordSheet.Plain(child, entries, zone);
            return OverviewExport.Save(folder, child, now, zone, sheet, picture);
        });
    }

    // The sheet as the window draws it, at the sheet's size, over the screen's background; null (said in the log) when it cannot be drawn.
    private OffscreenPicture? DrawSheet()
    {
        if (Runtime.GetService<IOffscreenRenderer>() is not { } renderer)
        {
            Log.Warning("ParentsCorner: the host draws no pictures off screen, so the overview cannot be saved.");
            return null;
        }
        try
        {
            var (items, area) = panelViewEditor!.SheetDrawList();
            return renderer.Render(items, area, Runtime.Rendering.Background);
        }
        catch (InvalidOperationException e)
        {
            Log.Warning("ParentsCorner: the overview's picture cannot be drawn: " + e.Message);
            return null;
        }
    }

    /// <summary>"Smazat záznamy": the first tap asks again, the second within <see cref="ConfirmSeconds"/> deletes the chosen child's records.</summary>
    public void Clear_Inspector()
    {
        if (clearing is not null || Chosen is not { } child || profiles is null) return;
        if (!clearConfirm.Tap(Runtime.Time.UnscaledTime))
        {
            Say($"Smazat všechny záznamy dítěte {child.Name}? Klepněte znovu.");
            return;
        }
        clearing = profiles.ClearRecords(child.Id);
        Say("Mažu záznamy…");
    }

    /// <summary>"Přidat dítě": makes a child with the first picture nobody has, and chooses it.</summary>
    public void Add_Inspector()
    {
        if (profiles is null) return;
        if (profiles.Profiles.Count >= MaxChildren)
        {
            Say($"Více než {MaxChildren} dětí přidat nelze.");
            return;
        }
        var used = profiles.Profiles.Select(p => p.Animal).ToHashSet();
        var animal = Enumerable.Range(0, ChildProfile.AnimalCount).FirstOrDefault(a => !used.Contains(a));
        var made = profiles.Create($"Dítě {profiles.Profiles.Count + 1}", animal);
        if (made is null)
        {
            Say("Dítě se nepodařilo přidat.");
            return;
        }
        ChosenId = made.Id;
        Refresh();
        Read();
        if (nameInputEditor is not null) nameInputEditor.Text = made.Name;
        Say("Přidáno. Napište jméno a vyberte obrázek.");
    }

    /// <summary>"Uložit jméno" and Enter in the name: renames the chosen child.</summary>
    public void Rename_Inspector()
    {
        if (profiles is null || Chosen is not { } child || nameInputEditor is null) return;
        if (string.IsNullOrWhiteSpace(nameInputEditor.Text))
        {
            Say("Napište jméno.");
            return;
        }
        Say(profiles.Rename(child.Id, nameInputEditor.Text) ? "Jméno je uloženo." : "Jméno se nepodařilo uložit.");
        nameInputEditor.Text = Chosen?.Name ?? "";
    }

    /// <summary>
    /// A tap on a picture of the children's page: the chosen child gets it, unless another child has it (a child who
    /// cannot read tells the profiles apart by their pictures only).
    /// </summary>
    public void SetPicture(int animal)
    {
        if (profiles is null || Chosen is not { } child) return;
        if (OwnerOf(animal, child.Id) is { } other)
        {
            Say($"Tento obrázek už má {other.Name}. Vyberte prosím jiný.");
            return;
        }
        if (profiles.SetAnimal(child.Id, animal)) Say("Obrázek je změněn.");
    }

    // The other child who has picture <paramref name="animal"/>, or null.
    private ChildProfile? OwnerOf(int animal, string? except) =>
        profiles?.Profiles.FirstOrDefault(p => p.Animal == animal && p.Id != except);

    /// <summary>"Smazat dítě": the first tap asks again, the second within <see cref="ConfirmSeconds"/> deletes the chosen child and its records.</summary>
    public void Delete_Inspector()
    {
        if (deleting is not null || profiles is null || Chosen is not { } child) return;
        if (profiles.Profiles.Count <= 1)
        {
            Say("Jedno dítě musí zůstat. Jeho záznamy smažete na stránce Obrázky.");
            return;
        }
        if (!deleteConfirm.Tap(Runtime.Time.UnscaledTime))
        {
            Say($"Smazat dítě {child.Name} i jeho záznamy? Klepněte znovu.");
            return;
        }
        var name = child.Name;
        deleting = profiles.Delete(child.Id);
        if (deleting is null)
        {
            Say("Dítě se nepodařilo smazat.");
            return;
        }
        deletedName = name;
        ChosenId = profiles.Current.Id;
        Refresh();
        Read();
        Say("Mažu dítě a jeho záznamy…");
    }

    /// <inheritdoc />
    protected override void Update()
    {
        Capture();
        var now = Runtime.Time.UnscaledTime;
        if (clearConfirm.Expire(now)) Say("");
        if (deleteConfirm.Expire(now)) Say("");
        PollReading();
        PollExport();
        if (clearing is { IsCompleted: true } cleared)
        {
            clearing = null;
            var done = cleared.IsCompletedSuccessfully && cleared.Result.Outcome == StoreOutcome.Done;
            Say(done ? $"Záznamy dítěte {Chosen?.Name} jsou smazané." : "Záznamy se teď nepodařilo smazat. Zkuste to prosím znovu.");
            Read();
        }
        if (deleting is { IsCompleted: true } deleted)
        {
            deleting = null;
            var done = deleted.IsCompletedSuccessfully && deleted.Result.Outcome == StoreOutcome.Done;
            Say(done ? $"Dítě {deletedName} i jeho záznamy jsou smazané." : $"Dítě {deletedName} je smazané; jeho záznamy se smažou při příštím spuštění.");
        }
        if (settingsDirty)
        {
            settingsDirty = false;
            MakeSettings();
        }
        if (Page >= 2) PaintSettings();
    }

    private void PollReading()
    {
        if (reading is not { IsCompleted: true } done) return;
        reading = null;
        var child = Chosen;
        if (readingFor != ChosenId || child is null)
        {
            Read();
            return;
        }
        if (!done.IsCompletedSuccessfully || done.Result.Read.Outcome != StoreOutcome.Done)
        {
            loaded = null;
            panelViewEditor?.Show(new PanelSet(child.Name, [], "Záznamy se teď nedají přečíst.\nZkuste to prosím za chvíli."));
            return;
        }
        loaded = done.Result.Read.Entries;
        panelViewEditor?.Show(done.Result.Panels ?? new PanelSet(child.Name, [], EmptyText));
    }

    private void ShowPanels(ChildProfile child, IReadOnlyList<ProgressEntry> entries)
    {
        var set = content?.Panels(child, entries, clock.GetUtcNow()) ?? new PanelSet(child.Name, [], EmptyText);
        panelViewEditor?.Show(set);
    }

    private void PollExport()
    {
        if (exporting is not { IsCompleted: true } done) return;
        exporting = null;
        if (done.IsCompletedSuccessfully && done.Result is null)
        {
            // A child still under the default name is "Dítě" once, not "Dítě Dítě".
            var who = Chosen?.Name is { Length: > 0 } name && name != Vorlane.Profiles.ProfileStore.DefaultName ? $"Dítě {name}" : "Dítě";
            Say($"{who} zatím nemá žádné záznamy, není co uložit.");
        }
        else if (done.IsCompletedSuccessfully && done.Result is { } files)
        {
            Saved = files;
            Say($"Uloženo do {Path.GetDirectoryName(Saved.Csv)}: {Path.GetFileName(Saved.Csv)} a {Path.GetFileName(Saved.Png)}");
            // The files are named after the child; the log, which outlives a deleted child, does not name them.
            Log.Info($"ParentsCorner: an overview was saved (CSV and PNG) in {Path.GetDirectoryName(Saved.Csv)}.");
        }
        else
        {
            var reason = done.Exception?.GetBaseException().Message ?? "";
            Say($"Přehled se nepodařilo uložit do složky {exportFolder}.");
            Log.Warning("ParentsCorner: the overview could not be saved: " + reason);
        }
    }

    private void Read()
    {
        loaded = null;
        var child = Chosen;
        if (child is null)
        {
            panelViewEditor?.Show(new PanelSet("Obrázky", [], EmptyText));
            return;
        }
        if (records is null)
        {
            loaded = [];
            ShowPanels(child, loaded);
            return;
        }
        panelViewEditor?.Show(new PanelSet(child.Name, [], "Načítám záznamy…"));
        if (reading is not null)
        {
            readingFor = null;
            return;
        }
        readingFor = child.Id;
        // Only the pictures' days are read, and the pictures are made from them off the frame thread.
        var store = records;
        var panels = content?.Panels;
        var now = clock.GetUtcNow();
        var from = LocalDay.StartOf(LocalDay.Of(now, clock.LocalTimeZone).AddDays(-(PictureDays - 1)), clock.LocalTimeZone);
        reading = Task.Run(async () =>
        {
            var read = await store.ReadAsync(child.Id, from, now.AddTicks(1)).ConfigureAwait(false);
            return (read, read.Outcome == StoreOutcome.Done ? panels?.Invoke(child, read.Entries, now) : null);
        });
    }

    private void OnProfilesChanged()
    {
        if (ChosenId is not null && profiles?.Find(ChosenId) is null) ChosenId = profiles?.Current.Id;
        Refresh();
    }

    private void Refresh()
    {
        MakeChips();
        PaintPictureChoices();
        if (addButtonEditor is not null)
            CornerParts.Fill(addButtonEditor, (profiles?.Profiles.Count ?? MaxChildren) < MaxChildren ? CornerParts.Action : CornerParts.Idle);
        if (nameInputEditor is not null && !nameInputEditor.Focused) nameInputEditor.Text = Chosen?.Name ?? "";
        settingsDirty = true;
    }

    // The children as pictures with their names; the chosen one on a lit card.
    private void MakeChips()
    {
        if (childStripEditor is null) return;
        foreach (var chip in chips) Destroy(chip);
        chips.Clear();
        if (profiles is null) return;
        for (var i = 0; i < profiles.Profiles.Count; i++)
        {
            var p = profiles.Profiles[i];
            var id = p.Id;
            var chip = childStripEditor.CreateChild("Child" + i, new Vector3(i * 170, 0, 0));
            chip.With<UiImage>(img =>
            {
                img.Sprite = Runtime.Assets.LoadSprite("Sprites/Settings/Button");
                img.Size = new Vector2(160, 150);
                img.Color = id == ChosenId ? CornerParts.Action : new Color(1, 1, 1, 0.85f);
            }).With<UiButton>(u => u.OnClick.Add(() => Choose(id))).With<Selectable>();
            CornerParts.Picture(chip, "Picture", new Vector2(0, 18), 96, content?.PictureOf(p.Animal), null);
            CornerParts.Label(chip, "Name", new Vector2(0, -52), new Vector2(156, 40), p.Name, 26, id == ChosenId ? Color.White : CornerParts.Ink);
            chips.Add(chip);
        }
    }

    private void MakePictureChoices()
    {
        if (pictureRowEditor is null || content is null) return;
        for (var i = 0; i < Math.Min(content.ProfilePictures.Count, ChildProfile.AnimalCount); i++)
        {
            var animal = i;
            var back = pictureRowEditor.CreateChild("Choice" + i, new Vector3(i * 150, 0, 0)).With<UiImage>(img =>
            {
                img.Sprite = Runtime.Assets.LoadSprite("Sprites/Settings/Button");
                img.Size = new Vector2(140, 140);
            }).With<UiButton>(u => u.OnClick.Add(() => SetPicture(animal))).With<Selectable>();
            CornerParts.Picture(back, "Picture", Vector2.Zero, 112, content.ProfilePictures[i], null);
            pictureChoices.Add(back);
        }
    }

    // The chosen child's picture lit; those other children have faded, with their names.
    private void PaintPictureChoices()
    {
        var animal = Chosen?.Animal ?? -1;
        foreach (var label in takenLabels) Destroy(label);
        takenLabels.Clear();
        for (var i = 0; i < pictureChoices.Count; i++)
        {
            var choice = pictureChoices[i];
            var owner = OwnerOf(i, ChosenId);
            CornerParts.Fill(choice, i == animal ? CornerParts.Action : new Color(1, 1, 1, owner is null ? 0.85f : 0.4f));
            if (choice.Transform.Find("Picture")?.GameObject.GetComponent<UiImage>() is { } picture)
                picture.Color = new Color(1, 1, 1, owner is null ? 1f : 0.3f);
            if (owner is not null)
                takenLabels.Add(CornerParts.Label(choice, "Taken", new Vector2(0, -52), new Vector2(136, 34), owner.Name, 24, CornerParts.Ink));
        }
    }

    // Two children with one picture (kept from before pictures were told apart) are said on the children's page.
    private string SamePictures()
    {
        if (profiles is null) return "";
        var same = profiles.Profiles.GroupBy(p => p.Animal).FirstOrDefault(g => g.Count() > 1);
        return same is null ? "" : $"{string.Join(" a ", same.Select(p => p.Name))} mají stejný obrázek. Vyberte prosím jednomu jiný.";
    }

    private CornerContext Context() => new(Runtime, profiles, Chosen);

    private void MakeSettings()
    {
        foreach (var (_, buttons) in rows)
            foreach (var b in buttons) Destroy(b);
        rows.Clear();
        if (settingsListEditor is not null) MakeRows(settingsListEditor, settings.Items);
        if (accessListEditor is not null) MakeRows(accessListEditor, settings.AccessItems);
        PaintSettings();
    }

    // One page's rows: a label, then the choices side by side (narrower when there are six).
    private void MakeRows(GameObject list, IReadOnlyList<CornerSetting> items)
    {
        var context = Context();
        var y = 0f;
        var step = items.Count(s => s.Available?.Invoke(context) ?? true) > 8 ? TightRowStep : RowStep;
        foreach (var setting in items)
        {
            if (setting.Available is { } available && !available(context)) continue;
            var made = new List<GameObject>();
            var own = setting.LabelOf?.Invoke(context) ?? setting.Label;
            var label = setting.PerChild && context.Child is { } child ? $"{own} ({child.Name})" : own;
            made.Add(CornerParts.Label(list, "Label", new Vector2(330, y), new Vector2(660, 76), label, 34, CornerParts.Ink, TextAlignment.Left));
            var wide = setting.Choices.Count <= 5;
            var pitch = wide ? 212f : 180f;
            var width = wide ? 200f : 170f;
            for (var i = 0; i < setting.Choices.Count; i++)
            {
                var choice = i;
                var s = setting;
                var left = 680 + width / 2;
                made.Add(CornerParts.Button(list, "Choice", new Vector2(left + i * pitch, y), new Vector2(width, step - 8), CornerParts.Idle, setting.Choices[i],
                    () => Pick(s, choice), setting.Choices[i].Length > 8 ? 28 : 34));
            }
            rows.Add((setting, made));
            y -= step;
        }
    }

    private void Pick(CornerSetting setting, int choice)
    {
        if (setting.KeyCaptured is not null && choice == setting.Choices.Count - 1)
        {
            // The next key pressed is the one; nothing else takes keys meanwhile.
            capturing = setting;
            capturingFrom = Runtime.Time.FrameCount;
            Runtime.Selection.LeaveKeys = true;
            Say("Stiskněte klávesu, kterou posílá spínač (Esc ruší).");
            return;
        }
        setting.Write(Context(), choice);
        // A choice may change which rows there are and what they say (undoing a portal link takes its rows away).
        MakeSettings();
    }

    // While a row waits for a key: the first key pressed after the tap (not in its frame) is given to it; Esc cancels.
    private void Capture()
    {
        if (capturing is null || Runtime.Time.FrameCount == capturingFrom || !Runtime.Input.TryGetPressedKey(out var key)) return;
        var setting = capturing;
        capturing = null;
        Runtime.Selection.LeaveKeys = false;
        Runtime.Input.ConsumeKeyPress(key);
        Say(key == Engine.Input.Key.Escape ? "" : setting.KeyCaptured!(Context(), key));
        MakeSettings();
    }

    private void PaintSettings()
    {
        var context = Context();
        foreach (var (setting, buttons) in rows)
        {
            var lit = setting.Read(context);
            for (var i = 1; i < buttons.Count; i++) CornerParts.Fill(buttons[i], i - 1 == lit ? CornerParts.Action : CornerParts.Idle);
        }
    }

    private void Say(string text)
    {
        if (messageEditor is not null) messageEditor.Text = text;
    }
}
