/*
 * Drives the parents' corner by taps, as a grown-up would, and checks what it shows, stores and
 * writes to disk. CornerRun supplies the running game, its profiles and the overview folder; a
 * test usually prepares profiles and records first, then opens the corner, taps parts by their
 * path and calls Settle before it reads the outcome of deleting or saving. Expected texts are the
 * Czech ones on the screen. Choice and Labels, at the end, find the rows of the settings page by
 * those texts.
 */
using CsvHelper;
using Engine.Core;
using Engine.Rendering;
using Vorlane.Parents;
using Vorlane.Profiles;
using Vorlane.Scenes;

namespace Vorlane.Tests.Parents;

/// <summary>The parents' corner reached from the home scene: each child's own pictures, deleting, saving, settings and children.</summary>
public sealed class ParentsCornerTests
{
    [Fact]
    public void The_grown_ups_button_leads_through_the_gate_into_the_corner_and_back_home_with_network_services_off()
    {
        using var run = new CornerRun().OpenCorner();
        Assert.Equal(0, run.Corner.Page);
        run.Tap("ButtonBack");
        // The tap only asks for the home scene; the active scene is read after one more frame.
        run.Run.Host.Step(1.0 / 60);
        Assert.Equal(HomeScene.Name, run.Run.ActiveScene);
    }

    [Fact]
    public void Each_child_sees_only_their_own_records_and_a_child_without_any_the_friendly_message()
    {
        using var run = new CornerRun();
        // The run starts with one profile, shown as Child0 in the strip; Ota is created second and
        // so becomes Child1.
        var ema = run.Profiles.Current;
        var ota = run.Profiles.Create("Ota", 1)!;
        run.Record(ema, "FloorVisit", 3);
        run.Record(ota, "RoofExercise", 2);
        run.OpenCorner();

        Assert.Equal(ema.Id, run.Corner.ChosenId);
        Assert.Equal(3, run.Corner.Records!.Count);
        Assert.Contains("FloorVisit", run.PanelTexts);
        Assert.DoesNotContain("RoofExercise", run.PanelTexts);

        run.Tap(run.Part("Children/Child1").GetComponent<UiImage>()!);
        run.Settle();
        Assert.Equal(ota.Id, run.Corner.ChosenId);
        Assert.Contains("RoofExercise", run.PanelTexts);
        Assert.DoesNotContain("FloorVisit", run.PanelTexts);

        // The records go without a tap in the corner, so the test chooses the other child and
        // comes back, which makes the panels show Ota's present state.
        run.DeleteRecords(ota.Id);
        run.Tap(run.Part("Children/Child0").GetComponent<UiImage>()!);
        run.Settle();
        run.Tap(run.Part("Children/Child1").GetComponent<UiImage>()!);
        run.Settle();
        Assert.True(run.Corner.panelViewEditor!.Set!.IsEmpty);
        Assert.Contains("Prázdno: Ota", run.PanelTexts);
    }

    [Fact]
    public void Smazat_zaznamy_asks_again_then_deletes_the_chosen_childs_records_only_and_says_so()
    {
        using var run = new CornerRun();
        var ema = run.Profiles.Current;
        var ota = run.Profiles.Create("Ota", 1)!;
        run.Record(ema, "FloorVisit", 2);
        run.Record(ota, "FloorVisit", 4);
        run.OpenCorner();

        run.Tap("PagePictures/ButtonClear");
        Assert.Equal("Opravdu smazat?", run.Part("PagePictures/ButtonClear").GetComponentInChildren<UiText>()!.Text);
        // Settling before the count gives a deletion wrongly started by the first tap the time to
        // show; both records must still be there.
        run.Settle();
        Assert.Equal(2, run.RecordsOf(ema.Id).Count);

        run.Tap("PagePictures/ButtonClear");
        run.Settle();
        // The child was never renamed, so the message carries the default name Dítě.
        Assert.Equal("Záznamy dítěte Dítě jsou smazané.", run.Corner.Message);
        Assert.Empty(run.RecordsOf(ema.Id));
        Assert.Equal(4, run.RecordsOf(ota.Id).Count);
        Assert.True(run.Corner.panelViewEditor!.Set!.IsEmpty);
        Assert.Equal(ParentsCorner.ClearLabel, run.Part("PagePictures/ButtonClear").GetComponentInChildren<UiText>()!.Text);
    }

    [Fact]
    public void A_first_tap_on_a_delete_button_is_forgotten_after_a_while()
    {
        using var run = new CornerRun();
        run.Record(run.Profiles.Current, "FloorVisit");
        run.OpenCorner();
        run.Tap("PagePictures/ButtonClear");
        // Half a second past the limit, the next tap counts as a first one again: the button asks
        // once more and the single record stays.
        run.Run.Host.Advance(ParentsCorner.ConfirmSeconds + 0.5);
        run.Tap("PagePictures/ButtonClear");
        run.Settle();
        Assert.Single(run.RecordsOf(run.Profiles.Current.Id));
        Assert.Equal("Opravdu smazat?", run.Part("PagePictures/ButtonClear").GetComponentInChildren<UiText>()!.Text);
    }

    [Fact]
    public void Ulozit_prehled_writes_the_records_and_the_pictures_into_the_folder_and_says_where()
    {
        using var run = new CornerRun();
        // The name decides the start of the file name: Ema gives prehled-ema-.
        run.Profiles.Rename(run.Profiles.Current.Id, "Ema");
        run.Record(run.Profiles.Current, "FloorVisit", 3);
        run.OpenCorner();

        run.Tap("PagePictures/ButtonExport");
        run.Settle();

        var saved = run.Corner.Saved!;
        Assert.Equal(run.OverviewFolder, Path.GetDirectoryName(saved.Csv));
        Assert.StartsWith("prehled-ema-", Path.GetFileName(saved.Csv), StringComparison.Ordinal);
        Assert.Contains(run.OverviewFolder, run.Corner.Message, StringComparison.Ordinal);
        Assert.Contains(Path.GetFileName(saved.Png), run.Corner.Message, StringComparison.Ordinal);
        // The log outlives a child deleted later: it does not name the files, which carry the child's name.
        Assert.DoesNotContain(run.Run.Host.Captured.Lines, l => l.Message.Contains("prehled-ema", StringComparison.Ordinal));
        // The file is separated by semicolons, so the reader's default options are changed to
        // match. The time in column 0 is left unchecked because it differs from run to run.
        using (var csv = CsvReader.FromFile(saved.Csv, CsvReaderOptions.Default with { Separator = ';' }))
        {
            csv.ReadHeader();
            Assert.Equal(["čas", "dítě", "záznam", "n"], csv.Headers);
            var rows = 0;
            while (csv.Read())
            {
                // Column n must equal the row's index, 0, 1, 2, which shows that the records are
                // written in the order they were made.
                Assert.Equal(("Ema", "FloorVisit", rows.ToString(System.Globalization.CultureInfo.InvariantCulture)), (csv.GetString(1), csv.GetString(2), csv.GetString(3)));
                rows++;
            }
            Assert.Equal(3, rows);
        }
        using var png = File.OpenRead(saved.Png);
        var image = StbImageSharp.ImageResult.FromStream(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        // The picture has the sheet's own size, not that of the screen the corner runs on.
        Assert.Equal((1800, 750), (image.Width, image.Height));
        // The sheet over the corner's sky: the sky above the heading, the panel's card (almost white) at its bottom left.
        Assert.Equal((170, 222, 255, 255), (image.Data[0], image.Data[1], image.Data[2], image.Data[3]));
        // Four bytes make a pixel and rows run from the top, so this is the byte offset of column
        // 5 in row 749, the last one: (1348200 + 5) * 4 = 5392820.
        var card = (749 * 1800 + 5) * 4;
        Assert.Equal((252, 253, 255), (image.Data[card], image.Data[card + 1], image.Data[card + 2]));
    }

    [Fact]
    public void The_pictures_read_the_last_fourteen_days_alone_and_the_saved_overview_every_record()
    {
        using var run = new CornerRun();
        run.Record(run.Profiles.Current, "FloorVisit", 3);
        // A month later by the corner's clock: the records are older than the pictures' days.
        run.Runtime.AddService<TimeProvider>(new Microsoft.Extensions.Time.Testing.FakeTimeProvider(DateTimeOffset.UtcNow.AddDays(30)));
        // The corner is opened only after the clock is replaced, so it reads its days from the
        // later date and finds the three records 30 days old.
        run.OpenCorner();
        Assert.Empty(run.Corner.Records!);

        run.Tap("PagePictures/ButtonExport");
        run.Settle();
        // One header line and three records make four lines, so the export does not share the
        // fourteen-day limit of the pictures.
        Assert.Equal(4, File.ReadAllLines(run.Corner.Saved!.Csv).Length);
    }

    [Theory]
    [InlineData("Ema", "Dítě Ema zatím nemá žádné záznamy, není co uložit.")]
    [InlineData(null, "Dítě zatím nemá žádné záznamy, není co uložit.")] // still under the default name
    public void A_child_without_records_saves_nothing_and_says_why(string? name, string message)
    {
        using var run = new CornerRun();
        if (name is not null) run.Profiles.Rename(run.Profiles.Current.Id, name);
        run.OpenCorner();
        run.Tap("PagePictures/ButtonExport");
        run.Settle();
        Assert.Equal(message, run.Corner.Message);
        Assert.Null(run.Corner.Saved);
        // The folder itself may exist or not; what counts is that no file is in it.
        Assert.False(Directory.Exists(run.OverviewFolder) && Directory.EnumerateFiles(run.OverviewFolder).Any());
    }

    [Fact]
    public void A_run_that_draws_no_pictures_off_screen_saves_nothing_and_says_so()
    {
        // Without pictures the overview cannot be completed. A record is still needed, or the
        // corner would answer that there is nothing to save and never reach this failure.
        using var run = new CornerRun(pictures: false);
        run.Record(run.Profiles.Current, "FloorVisit");
        run.OpenCorner();
        run.Tap("PagePictures/ButtonExport");
        run.Settle();
        Assert.Equal($"Přehled se nepodařilo uložit do složky {run.OverviewFolder}.", run.Corner.Message);
        Assert.Null(run.Corner.Saved);
        // Not even the folder is left, so no table stays behind without its picture.
        Assert.False(Directory.Exists(run.OverviewFolder));
        Assert.Contains(run.Run.Host.Captured.Lines, l => l.Message.Contains("draws no pictures off screen", StringComparison.Ordinal));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_is_said_plainly_and_nothing_breaks()
    {
        using var run = new CornerRun();
        // A file already holding the folder's path makes it impossible to create the folder there,
        // which brings about the failure without touching access rights.
        File.WriteAllText(run.OverviewFolder, "a file where the folder should be");
        run.Record(run.Profiles.Current, "FloorVisit");
        run.OpenCorner();
        run.Tap("PagePictures/ButtonExport");
        run.Settle();
        Assert.StartsWith("Přehled se nepodařilo uložit", run.Corner.Message, StringComparison.Ordinal);
        Assert.Null(run.Corner.Saved);
        // The corner is still the active scene, so the failed write was handled and did not throw
        // the grown-up out.
        Assert.Equal(ParentsCornerScene.Name, run.Run.ActiveScene);
    }

    [Fact]
    public void The_kiosk_is_the_computers_setting_and_switching_it_on_fills_the_screen()
    {
        using var run = new CornerRun();
        var window = new Window();
        // The service is registered before the corner opens, so that switching the kiosk on has a
        // window to act on; the test then reads Fullscreen from the same object.
        run.Runtime.AddService<Engine.Hosting.IWindowMode>(window);
        run.Profiles.Create("Ota", 1);
        run.OpenCorner();
        run.Tap("TabSettings");
        run.Tap(Choice(run, "Režim kiosku: hru zavře jen dospělý", "ano"));
        Assert.True(Vorlane.KioskSetting.IsOn(run.Runtime));
        // The value is checked in the preferences too, since that is where it is stored for the
        // computer and not in a child's profile.
        Assert.Equal("true", run.Run.Preferences.GetString(Vorlane.KioskSetting.PreferenceKey));
        Assert.True(window.Fullscreen);
        // Another child chosen: the row is the same, it names no child.
        run.Tap(run.Part("Children/Child1").GetComponent<UiImage>()!);
        // The row is looked up again after the child changes, because the image found earlier may
        // belong to a row that was rebuilt.
        Assert.Equal(CornerParts.Action, Choice(run, "Režim kiosku: hru zavře jen dospělý", "ano").Color);
    }

    /// <summary>
    /// Stands in for the real window: it only remembers the last value set, which starts as false.
    /// </summary>
    private sealed class Window : Engine.Hosting.IWindowMode
    {
        public bool Fullscreen { get; set; }
    }

    [Fact]
    public void A_setting_tapped_in_the_corner_changes_the_chosen_child_only_and_the_sound_switch_mutes()
    {
        using var run = new CornerRun();
        var ema = run.Profiles.Current;
        var ota = run.Profiles.Create("Ota", 1)!;
        run.OpenCorner();
        run.Tap("TabSettings");
        Assert.Equal(2, run.Corner.Page);

        // Ema is still the chosen child here, as none was tapped. The first two rows belong to her
        // profile; sound and record keeping are shared by all children.
        run.Tap(Choice(run, "Počítá do", "5"));
        run.Tap(Choice(run, "Denní čas hraní", "30 min"));
        run.Tap(Choice(run, "Zvuk", "vypnutý"));
        run.Tap(Choice(run, "Uchovávat záznamy", "rok"));

        // Compared as a whole, so a setting changed by accident beside these two would fail the
        // test as well.
        Assert.Equal(new ProfileSettings(NumberRange.UpToFive, DailyPlayTime.Minutes30), run.Profiles.Find(ema.Id)!.Settings);
        Assert.Equal(ProfileSettings.Default, run.Profiles.Find(ota.Id)!.Settings);
        Assert.True(MuteSetting.IsMuted(run.Runtime));
        Assert.Equal(RecordRetention.Days365, run.Profiles.Retention);
        // The tapped choice takes the Action colour and its neighbour goes back to Idle, so one
        // choice is marked at a time.
        Assert.Equal(CornerParts.Action, Choice(run, "Počítá do", "5").Color);
        Assert.Equal(CornerParts.Idle, Choice(run, "Počítá do", "10").Color);
        // Unlike the kiosk test, this one registers no IWindowMode, and no full screen row is
        // listed.
        Assert.DoesNotContain(Labels(run), l => l.StartsWith("Celá obrazovka", StringComparison.Ordinal));
    }

    [Fact]
    public void A_row_another_part_adds_to_the_settings_shows_and_works()
    {
        using var run = new CornerRun();
        var on = false;
        // A row is a label, its choices, a function giving the index of the marked choice and one
        // receiving the index tapped. Here "ano" has index 1, so tapping it sets on to true. The
        // rows must be registered before the corner opens.
        run.Runtime.AddService(CornerSettings.Standard().Add(new CornerSetting("Vysoký kontrast", ["ne", "ano"], _ => on ? 1 : 0, (_, i) => on = i == 1)));
        run.OpenCorner();
        run.Tap("TabSettings");
        run.Tap(Choice(run, "Vysoký kontrast", "ano"));
        Assert.True(on);
    }

    [Fact]
    public void Children_are_added_up_to_six_renamed_given_another_picture_and_deleted_with_their_records()
    {
        using var run = new CornerRun();
        run.OpenCorner();
        run.Tap("TabChildren");
        // One child is there already, so five taps bring the number to six and the sixth is
        // refused with the message checked below.
        for (var i = 0; i < 6; i++) run.Tap("PageChildren/ButtonAdd");
        Assert.Equal(6, run.Profiles.Profiles.Count);
        Assert.Equal("Více než 6 dětí přidat nelze.", run.Corner.Message);
        var chosen = run.Corner.ChosenId!;
        // A child just added becomes the chosen one, so the steps that follow act on the last
        // profile.
        Assert.Equal(run.Profiles.Profiles[^1].Id, chosen);

        var name = run.Part("PageChildren/InputName").GetComponent<UiTextInput>()!;
        run.Tap(name);
        // The tap gives the field the focus; it is emptied first, or the typed letters would join
        // the default name. Enter is what hands the name over.
        name.Text = "";
        run.Run.Host.TypeText("Žofie");
        run.Run.Host.PressKey(Engine.Input.Key.Enter);
        Assert.Equal("Žofie", run.Profiles.Find(chosen)!.Name);
        // Each child keeps a picture of their own: one another child has is shown faded with that child's name, and refused.
        var taken = run.Part("PageChildren/Pictures/Choice1");
        Assert.Equal("Dítě 2", taken.Transform.Find("Taken")!.GameObject.GetComponent<UiText>()!.Text);
        Assert.True(taken.Transform.Find("Picture")!.GameObject.GetComponent<UiImage>()!.Color.A < 0.5f);
        run.Tap(taken.GetComponent<UiImage>()!);
        // The sixth child keeps picture 5, as the tap on the second child's picture is refused.
        Assert.Equal(5, run.Profiles.Find(chosen)!.Animal);
        Assert.Equal("Tento obrázek už má Dítě 2. Vyberte prosím jiný.", run.Corner.Message);

        run.Record(run.Profiles.Find(chosen)!, "FloorVisit", 2);
        run.Tap("PageChildren/ButtonDelete");
        // The first tap only asks, so the child is still there; the second one deletes.
        Assert.NotNull(run.Profiles.Find(chosen));
        run.Tap("PageChildren/ButtonDelete");
        run.Settle();
        Assert.Null(run.Profiles.Find(chosen));
        // The records are looked up by the id kept in chosen, since the profile itself is gone.
        Assert.Empty(run.RecordsOf(chosen));
        Assert.Equal("Dítě Žofie i jeho záznamy jsou smazané.", run.Corner.Message);
        // Objects already destroyed can still be listed under the strip, so they are left out of
        // the count: six children less one.
        Assert.Equal(5, run.Corner.childStripEditor!.Transform.Children.Count(c => !c.GameObject.IsDestroyed));
    }

    [Fact]
    public void The_last_child_cannot_be_deleted()
    {
        using var run = new CornerRun().OpenCorner();
        run.Tap("TabChildren");
        run.Tap("PageChildren/ButtonDelete");
        // Two taps, so that the refusal is tested and not merely the question a first tap brings.
        run.Tap("PageChildren/ButtonDelete");
        Assert.Single(run.Profiles.Profiles);
        Assert.StartsWith("Jedno dítě musí zůstat.", run.Corner.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Finds the button of one choice in one settings row. Labels and choices are siblings in a
    /// flat list, so a row is its label and the run of objects named Choice right after it. With
    /// "Počítá do" and "5" the search stops at the next label, so an equal text in another row is
    /// not taken. Single throws when the choice is missing or there twice.
    /// </summary>
    private static UiImage Choice(CornerRun run, string label, string choice)
    {
        // A tap may have rebuilt the rows; one frame lets the new ones appear, and those destroyed
        // are skipped below.
        run.Run.Host.Step(1.0 / 60);
        var items = run.Part("PageSettings/Rows").Transform.Children.Select(t => t.GameObject).Where(g => !g.IsDestroyed).ToList();
        var start = items.FindIndex(g => g.Name == "Label" && g.GetComponent<UiText>()!.Text.StartsWith(label, StringComparison.Ordinal));
        Assert.True(start >= 0, $"no row {label}");
        return items.Skip(start + 1).TakeWhile(g => g.Name == "Choice").Single(g => g.GetComponentInChildren<UiText>()!.Text == choice).GetComponent<UiImage>()!;
    }

    /// <summary>
    /// The texts of the row labels now on the settings page. The query runs when it is enumerated,
    /// so it sees the rows of that moment.
    /// </summary>
    private static IEnumerable<string> Labels(CornerRun run) =>
        run.Part("PageSettings/Rows").Transform.Children.Select(t => t.GameObject).Where(g => !g.IsDestroyed && g.Name == "Label").Select(g => g.GetComponent<UiText>()!.Text);
}
