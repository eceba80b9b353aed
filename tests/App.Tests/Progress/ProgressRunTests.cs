/*
 * Drives the composed game headlessly through ProgressRun and checks what play leaves behind:
 * floor visits, sessions, remaining play time, retention, the elevator's place and the kiosk's
 * gate. Where a test needs a past, it first seeds the data folder with a FamilyFolder, an earlier
 * ProgressRun or a preference write, and only then builds the run under test on that same folder.
 * A fake clock is handed to both, so a test ages records by advancing time between the two steps.
 * Tests then press controls, run frames until a state is reached, and assert on the run's services
 * or on records read back from the store. GuardedWindow stands in for the desktop window, so
 * refused closes and fullscreen switches can be counted without one.
 */
using App.Tests.Support;
using Engine.Platform.Family;
using App.Progress;
using Engine.Input;
using Engine.Platform.Stats;
using Engine.Platform.Storage;
using Microsoft.Extensions.Time.Testing;
using Vorlane.Parents;
using Vorlane.Profiles;
using Vorlane.Scenes;

namespace App.Tests.Progress;

/// <summary>The program's records, the day's play time and the kiosk, over the real scenes and the real usage database.</summary>
public sealed class ProgressRunTests : IDisposable
{
    /// <summary>
    /// Nine in the morning leaves room on both sides of the day: sessions seeded some minutes
    /// earlier and advances of half an hour all stay on one calendar day.
    /// </summary>
    private static readonly DateTimeOffset Morning = new(2026, 3, 2, 9, 0, 0, TimeSpan.Zero);

    private readonly TempFolder temp = new();
    /// <summary>
    /// Shared by the seeding step and the run, so records written first have a definite age when
    /// the run starts. The run's frames move it too, which is why session times can be compared
    /// with it.
    /// </summary>
    private readonly FakeTimeProvider wall = new(Morning);

    /// <summary>
    /// The daily limit depends on where a local day begins; with the zone pinned to UTC, that is
    /// midnight on the clock above, whatever machine runs the test.
    /// </summary>
    public ProgressRunTests() => wall.SetLocalTimeZone(TimeZoneInfo.Utc);

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// Gives the same path on each call within a test, which is what lets a second store or run
    /// find what the first one wrote.
    /// </summary>
    private string Data => temp.File("data");

    [Fact]
    public async Task Two_children_play_a_floor_each_and_each_profile_keeps_its_own_visits_and_times_of_play()
    {
        string kuba, ema;
        DateTimeOffset firstLeft;
        // The block must end before the store is reopened below: disposing the run is what closes
        // Ema's still open session.
        using (var run = new ProgressRun(Data, wall, new GameStartOptions { Floor = 2, Species = 5 }))
        {
            kuba = run.Profiles.Current.Id;
            ema = run.Profiles.Create("Ema", 3)!.Id;
            run.Start(GameDirector.FloorScene);
            run.FeedAll();
            run.RunUntil(() => run.Scene == GameDirector.ElevatorScene, 30, "the elevator");
            run.Runtime.Scenes.LoadScene(HomeScene.Name);
            run.Run(ProgressRun.Frame * 2);
            // Taken after two frames at home, when Kuba's session has ended. The session's own end
            // may differ by a frame or so, hence the tolerance of 0.05 seconds in the comparison
            // below.
            firstLeft = wall.GetUtcNow();

            run.Profiles.Select(ema);
            run.Run(5);
            run.PressPlay();
            // The start options put Kuba straight on floor 2; Ema goes through the play control
            // and the elevator to floor 1, so the two visits cannot be mistaken for each other.
            run.ChooseFloor(1);
            run.FeedAll();
            run.Run(2);
        }

        using var reopened = new FamilyStore(Data, wall, new Engine.Diagnostics.Log());
        var first = PlayRecords.FromEntries((await reopened.ReadAsync(kuba)).Entries);
        var second = PlayRecords.FromEntries((await reopened.ReadAsync(ema)).Entries);

        var visit = Assert.Single(first.Floors).Record;
        // Floor 2 with species 5, as the start options asked, two animals fed and no wrong food.
        // The time spent depends on the feeding's animations, so it is only held to a range.
        Assert.Equal((2, 5, 2, 0), (visit.Floor, visit.Species, visit.AnimalsFed, visit.WrongFoods));
        Assert.InRange(visit.Seconds, 1.5, 10);
        var session = Assert.Single(first.Sessions);
        Assert.Equal(Morning, session.Start);
        Assert.Equal(firstLeft, session.End, TimeSpan.FromSeconds(0.05));
        Assert.Empty(first.Roofs);

        Assert.Equal(1, Assert.Single(second.Floors).Record.Floor);
        // Ema's time of play was still open when the run ended: it ends with the run.
        var emas = Assert.Single(second.Sessions);
        Assert.True(emas.Start > firstLeft && emas.End > emas.Start);
    }

    [Fact]
    public Task The_start_prunes_what_is_older_than_the_retention_by_its_age_alone() => FrameThread.Run(async () =>
    {
        // The seeding clock starts 31 days before the run's and later moves to 29 days before it,
        // so the 30-day limit falls between the two. The floor 3 visit is then too old, while
        // floors 4 and 5 are young enough to stay.
        var old = new FakeTimeProvider(Morning.AddDays(-31));
        string kept, other;
        using (var folder = new FamilyFolder(Data, old))
        {
            kept = folder.Profiles.Current.Id;
            other = folder.Profiles.Create("Ema", 2)!.Id;
            folder.Profiles.SetRetention(RecordRetention.Days30);
            folder.Store.Record(kept, ProgressKinds.FloorVisit, PlayRecords.Values(new FloorVisited(3, 1, 3, 0, 4)));
            // FakeTimeProvider refuses to go back in time, so the oldest record has to be written
            // first.
            old.SetUtcNow(Morning.AddDays(-29));
            folder.Store.Record(kept, ProgressKinds.FloorVisit, PlayRecords.Values(new FloorVisited(4, 1, 4, 0, 4)));
            folder.Store.Record(other, ProgressKinds.FloorVisit, PlayRecords.Values(new FloorVisited(5, 1, 5, 0, 4)));
        }
        // A profile list in the preferences that names none of them: the records do not depend on it.
        File.WriteAllText(Path.Combine(Data, FilePreferenceStore.FileName), "{\"recordRetention\": \"30\", \"profiles\": \"{\\\"profiles\\\": []}\"}");

        // The run opens over preferences that still hold the retention but list no profile.
        // Reading by the remembered ids shows that pruning neither spares nor drops records
        // because their profile is unlisted.
        using var run = new ProgressRun(Data, wall);
        var left = await run.Read(kept);

        Assert.Equal([4], left.Floors.Select(f => f.Record.Floor));
        Assert.Equal([5], (await run.Read(other)).Floors.Select(f => f.Record.Floor));
    });

    [Fact]
    public Task A_shorter_retention_set_during_the_run_prunes_at_once() => FrameThread.Run(async () =>
    {
        var old = new FakeTimeProvider(Morning.AddDays(-60));
        string id;
        using (var folder = new FamilyFolder(Data, old))
        {
            id = folder.Profiles.Current.Id;
            folder.Store.Record(id, ProgressKinds.FloorVisit, PlayRecords.Values(new FloorVisited(3, 1, 3, 0, 4)));
        }

        using var run = new ProgressRun(Data, wall);
        // With no retention set, the 60-day-old visit survives the start. Without this check the
        // empty result below could come from pruning at the start and would prove nothing about
        // the change.
        Assert.Single((await run.Read(id)).Floors);

        // No frame is run between this change and the read, so the pruning cannot be waiting for a
        // later frame or the next start.
        run.Profiles.SetRetention(RecordRetention.Days30);

        Assert.Empty((await run.Read(id)).Floors);
    });

    [Fact]
    public Task Deleting_the_records_or_the_profile_takes_them_at_once() => FrameThread.Run(async () =>
    {
        using var run = new ProgressRun(Data, wall, new GameStartOptions { Floor = 1, Species = 2 });
        var ema = run.Profiles.Create("Ema", 1)!;
        run.Profiles.Select(ema.Id);
        run.Start(GameDirector.FloorScene);
        run.FeedAll();
        // The visit is already stored once the animals are fed, while the child is still on the
        // floor; there is a record to clear without leaving the scene.
        Assert.Single((await run.Read(ema.Id)).Floors);

        Assert.Equal(StoreOutcome.Done, (await run.Profiles.ClearRecords(ema.Id)!).Outcome);
        Assert.True((await run.Read(ema.Id)).IsEmpty);

        // Play goes on after the clearing, so the profile is deleted while it is the current one
        // and in the middle of play. The read afterwards would show a record written late for it.
        run.Run(3);
        var deleted = await run.Profiles.Delete(ema.Id)!;
        Assert.Equal(StoreOutcome.Done, deleted.Outcome);
        Assert.True((await run.Read(ema.Id)).IsEmpty);
        Assert.Null(run.Profiles.Find(ema.Id));
    });

    [Fact]
    public void When_the_day_is_played_out_the_game_says_goodbye_the_home_scene_rests_and_a_new_day_or_the_gate_ends_the_rest()
    {
        using (var folder = new FamilyFolder(Data, wall))
        {
            var id = folder.Profiles.Current.Id;
            folder.Profiles.SetSettings(id, new ProfileSettings(DailyPlayTime: DailyPlayTime.Minutes15));
            // Seeds 14.5 of the allowed 15 minutes, from 8:45:30 to 9:00, which leaves 30 seconds
            // of play for the run.
            folder.Played(id, Morning.AddMinutes(-14.5), Morning);
        }
        wall.Advance(TimeSpan.FromMinutes(30));

        using var run = new ProgressRun(Data, wall);
        run.Start(HomeScene.Name);
        run.Run(ProgressRun.Frame);
        // The clock now stands at 9:30, yet the half hour without play is not counted: the total
        // is still 14.5 minutes, with 0.1 minute allowed for the frame just run.
        Assert.InRange(run.Keeper.PlayedToday, TimeSpan.FromMinutes(14.5), TimeSpan.FromMinutes(14.6));
        Assert.False(run.Rest.IsResting);
        run.PressPlay();
        run.RunUntil(() => run.Scene == GameDirector.ElevatorScene, 2, "the elevator");

        // About 30 seconds of the limit remain, so a wait of 40 is long enough to reach it and
        // short enough to fail if time were not counted.
        run.RunUntil(() => run.Rules.TimeUp, 40, "the time up");
        var goodbye = run.Runtime.Assets.LoadClip("Sounds/standard/goodbye")!;
        // The game goes home only once the goodbye has been heard, so the wait is taken from the
        // clip's own length plus a margin.
        run.RunUntil(() => run.Scene == HomeScene.Name, goodbye.Length + 1, "home after the goodbye");
        run.Run(ProgressRun.Frame * 2);
        Assert.True(run.Rest.IsResting);
        // While resting, the play control must not open the elevator; the second of running gives
        // a scene change time to show itself.
        run.PressPlay();
        run.Run(1);
        Assert.Equal(HomeScene.Name, run.Scene);

        // The next morning the child plays again.
        wall.Advance(TimeSpan.FromHours(15));
        // From shortly after 9:30, fifteen hours lead to just past half past midnight. That is a
        // new date, so the 15 minutes start afresh although less than a full day has passed.
        run.Run(ProgressRun.Frame);
        run.Settle();
        run.Run(ProgressRun.Frame);
        Assert.False(run.Rest.IsResting);
        Assert.False(run.Rules.TimeUp);
    }

    [Fact]
    public void A_grown_up_passing_the_gate_lifts_the_rest_for_the_rest_of_the_day()
    {
        using (var folder = new FamilyFolder(Data, wall))
        {
            folder.Profiles.SetSettings(folder.Profiles.Current.Id, new ProfileSettings(DailyPlayTime: DailyPlayTime.Minutes15));
            // Twenty minutes played against a limit of 15, so the run finds the day already over
            // at its first frame and needs no goodbye.
            folder.Played(folder.Profiles.Current.Id, Morning, Morning.AddMinutes(20));
        }
        wall.Advance(TimeSpan.FromMinutes(30));

        using var run = new ProgressRun(Data, wall);
        run.Start(HomeScene.Name);
        run.Run(ProgressRun.Frame);
        Assert.True(run.Rest.IsResting);

        // Called directly, without opening the gate, so only the effect of the lift is tested
        // here. The 20 minutes stay on record; play continues because the limit is set aside, not
        // because the time is forgotten.
        run.Rest.Lift();
        run.Run(1);

        Assert.False(run.Rest.IsResting);
        run.PressPlay();
        run.RunUntil(() => run.Scene == GameDirector.ElevatorScene, 2, "the elevator");
        run.Run(5);
        Assert.False(run.Rules.TimeUp);
    }

    [Fact]
    public void Closing_the_kiosk_through_the_gate_is_no_leave_to_play_on()
    {
        using (var folder = new FamilyFolder(Data, wall))
        {
            folder.Profiles.SetSettings(folder.Profiles.Current.Id, new ProfileSettings(DailyPlayTime: DailyPlayTime.Minutes15));
            folder.Played(folder.Profiles.Current.Id, Morning, Morning.AddMinutes(20));
        }
        // The kiosk setting is read from the preferences, so it has to be stored before the run is
        // built.
        new FilePreferenceStore(Data, new Engine.Diagnostics.Log()).SetString(Vorlane.KioskSetting.PreferenceKey, "true");
        wall.Advance(TimeSpan.FromMinutes(30));

        using var run = new ProgressRun(Data, wall);
        var quits = 0;
        // Replaces the real ending of the program with a counter, so the test can go on after the
        // gate is passed and see that it quit exactly once.
        run.Kiosk.Quit = () => quits++;
        run.Start(HomeScene.Name);
        run.Run(ProgressRun.Frame);
        Assert.True(run.Rest.IsResting);

        // Asking to close does two things in kiosk: it refuses the close and opens the gate whose
        // task is answered next.
        Assert.False(run.Kiosk.AllowClose());
        var gate = NumberGate.Find(run.Runtime)!;
        // The gate takes one digit at a time, as its keys do, so the answer is split into
        // characters and each turned into its value: an answer of 12 is entered as 1, then 2.
        foreach (var digit in gate.Task!.Answer.ToString(System.Globalization.CultureInfo.InvariantCulture)) gate.Digit(digit - '0');
        gate.Confirm();
        run.Run(ProgressRun.Frame);

        Assert.Equal(1, quits);
        Assert.True(run.Rest.IsResting);
        // A lift would be stored in the profile's settings and outlast this run. It must stay
        // unset, or closing the program through the gate would give the child more play at the
        // next start.
        Assert.Null(run.Profiles.Current.Settings.LiftedOn);
    }

    [Fact]
    public void A_child_whose_day_is_over_rests_but_a_sibling_chosen_at_the_play_control_still_plays()
    {
        string kuba, ema;
        using (var folder = new FamilyFolder(Data, wall))
        {
            kuba = folder.Profiles.Current.Id;
            folder.Profiles.SetSettings(kuba, new ProfileSettings(DailyPlayTime: DailyPlayTime.Minutes15));
            // Ema keeps the settings of a new profile and has no play recorded, so only Kuba's 20
            // minutes are over a limit.
            ema = folder.Profiles.Create("Ema", 3)!.Id;
            folder.Played(kuba, Morning, Morning.AddMinutes(20));
        }
        wall.Advance(TimeSpan.FromMinutes(20));

        using var run = new ProgressRun(Data, wall);
        run.Start(HomeScene.Name);
        run.Run(ProgressRun.Frame);
        Assert.True(run.Rest.IsResting);

        // A tap on the sleeping play control still asks who is playing.
        run.Find<Vorlane.PlayButton>().ButtonPlay_Inspector();
        var chooser = run.Find<ProfileChooser>();
        Assert.True(chooser.IsOpen);
        // Choosing does both steps at once: it makes Ema the current profile and carries on into
        // the elevator, with no second press on the play control.
        chooser.Choose(ema);
        run.RunUntil(() => run.Scene == GameDirector.ElevatorScene, 2, "the elevator");
        run.Settle();
        // Ten more seconds give a time-up left over from Kuba the chance to take effect; the
        // checks below would then find a goodbye or the home scene.
        run.Run(10);

        Assert.Equal(ema, run.Profiles.Current.Id);
        Assert.False(run.Rules.TimeUp);
        Assert.Equal(GameDirector.ElevatorScene, run.Scene);
        Assert.DoesNotContain(run.Runtime.FindAll<GameDirector>(), d => d.IsSayingGoodbye);
    }

    [Fact]
    public void Each_child_finds_the_elevator_where_they_left_it_also_after_a_restart()
    {
        string ota, ema;
        using (var run = new ProgressRun(Data, wall))
        {
            ota = run.Profiles.Current.Id;
            ema = run.Profiles.Create("Ema", 2)!.Id;
            run.Start(HomeScene.Name);
            run.Run(ProgressRun.Frame * 2);
            run.PressPlay();
            run.ChooseFloor(3);
            run.RunUntil(() => run.Scene == GameDirector.FloorScene, 30, "floor 3");
            run.Run(1);
            run.Host.PressKey(Key.Escape);
            run.RunUntil(() => run.Scene == HomeScene.Name, 5, "home");
            // The floor is kept in the settings of the profile that rode there, not in the scene.
            // That is what lets Ema start at 0 below and Ota return to 3 after a restart.
            Assert.Equal(3, run.Profiles.Find(ota)!.Settings.ElevatorFloor);

            // Ema has not ridden yet: she starts on the ground floor, not where Ota left the cabin.
            run.Profiles.Select(ema);
            run.Run(ProgressRun.Frame * 2);
            run.PressPlay();
            run.RunUntil(() => run.Scene == GameDirector.ElevatorScene, 2, "the elevator");
            run.Run(ProgressRun.Frame * 2);
            Assert.Equal(0, run.Find<ElevatorDisplay>().startFloorNum);
            run.Host.PressKey(Key.Escape);
            run.RunUntil(() => run.Scene == HomeScene.Name, 5, "home");
            // The profile chosen last is the one the next start opens with, so Ota must be
            // selected again before the run is disposed.
            run.Profiles.Select(ota);
            run.Settle();
        }

        using var again = new ProgressRun(Data, wall);
        Assert.Equal(ota, again.Profiles.Current.Id);
        again.Start(HomeScene.Name);
        again.Run(ProgressRun.Frame * 2);
        again.PressPlay();
        again.RunUntil(() => again.Scene == GameDirector.ElevatorScene, 2, "the elevator");
        again.Run(ProgressRun.Frame * 2);
        Assert.Equal(3, again.Find<ElevatorDisplay>().startFloorNum);
    }

    [Fact]
    public void With_numbers_up_to_five_the_profile_reaches_the_game_as_its_rules()
    {
        // The using statement covers just the next statement, so the folder is closed again before
        // the run opens it.
        using (var folder = new FamilyFolder(Data, wall))
            folder.Profiles.SetSettings(folder.Profiles.Current.Id, new ProfileSettings(NumberRange.UpToFive));

        using var run = new ProgressRun(Data, wall);
        run.Start(GameDirector.ElevatorScene);
        run.Run(ProgressRun.Frame * 2);
        Assert.Equal(5, run.Rules.HighestNumber);
        run.ChooseFloor(0);
        // The panel offers floors 0 to 5 and its button 11, while 6 to 10 are gone because they
        // lie above the profile's highest number.
        Assert.Equal([0, 1, 2, 3, 4, 5, 11], run.Runtime.FindAll<ElevatorPanelButton>().Select(b => b.id).Order());

        run.Profiles.Create("Ema", 2);
        // The new profile has the default settings, so the highest number goes back to 10 within
        // one frame and without loading a scene again.
        run.Profiles.Select(run.Profiles.Profiles[1].Id);
        run.Run(ProgressRun.Frame);
        Assert.Equal(10, run.Rules.HighestNumber);
    }

    /// <summary>
    /// Each kiosk test also runs with the setting off, where the same requests must pass freely; a
    /// guard that refused regardless of the setting would fail there.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void In_kiosk_closing_the_window_and_Esc_at_home_ask_for_the_gate_whoever_plays_and_passing_it_ends_the_program(bool kiosk)
    {
        var preferences = new FilePreferenceStore(Data, new Engine.Diagnostics.Log());
        preferences.SetString(Vorlane.KioskSetting.PreferenceKey, kiosk ? "true" : "false");
        using var run = new ProgressRun(Data, wall);
        // The kiosk is the computer's: a second child chosen to play is held as the first.
        run.Profiles.Create("Ema", 3);
        run.Profiles.Select(run.Profiles.Profiles[1].Id);
        var window = new GuardedWindow();
        // Guard both listens to the window's requests and decides whether it starts in fullscreen,
        // so it has to come before the window is shown or asked to close.
        run.Kiosk.Guard(window);
        Assert.Equal(kiosk, window.StartFullscreen);
        run.Start(HomeScene.Name);
        run.Run(1);

        Assert.Equal(kiosk, window.Close());
        var gate = NumberGate.Find(run.Runtime)!;
        Assert.Equal(kiosk, gate.IsOpen);
        if (!kiosk)
        {
            // Without the kiosk, Esc at home opens no gate and leaves the scene as it is.
            run.Host.PressKey(Key.Escape);
            run.Run(ProgressRun.Frame * 2);
            Assert.False(gate.IsOpen);
            Assert.Equal(HomeScene.Name, run.Scene);
            return;
        }
        Assert.Equal(App.Kiosk.KioskGuard.CloseTitle, gate.titleEditor!.Text);
        // A second close while the gate is shown only keeps it shown; Esc closes the gate, a further Esc opens it again.
        Assert.True(window.Close());
        run.Host.PressKey(Key.Escape);
        run.Run(ProgressRun.Frame * 2);
        Assert.False(gate.IsOpen);
        run.Host.PressKey(Key.Escape);
        run.Run(ProgressRun.Frame * 2);
        Assert.True(gate.IsOpen);
        // Two refused closes and the gate shown twice must not have ended anything yet; only the
        // right answer below asks the window to close.
        Assert.Equal(0, window.Quits);

        foreach (var digit in gate.Task!.Answer.ToString(System.Globalization.CultureInfo.InvariantCulture)) gate.Digit(digit - '0');
        gate.Confirm();
        run.Run(ProgressRun.Frame);

        Assert.Equal(1, window.Quits);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_window_the_program_makes_is_guarded_by_the_kiosk_before_it_opens(bool kiosk)
    {
        var preferences = new FilePreferenceStore(Data, new Engine.Diagnostics.Log());
        preferences.SetString(Vorlane.KioskSetting.PreferenceKey, kiosk ? "true" : "false");
        using var run = new ProgressRun(Data, wall);
        var window = run.WindowRun();
        Assert.Equal(kiosk, window.StartFullscreen);
        run.Start(HomeScene.Name);
        run.Run(1);

        // AskClose answers in the opposite sense to GuardedWindow.Close: here true means that the
        // window may close.
        Assert.Equal(!kiosk, window.AskClose());
        var gate = NumberGate.Find(run.Runtime)!;
        Assert.Equal(kiosk, gate.IsOpen);
        if (kiosk) Assert.Equal(App.Kiosk.KioskGuard.CloseTitle, gate.titleEditor!.Text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void In_kiosk_the_fullscreen_key_asks_for_the_gate_and_passing_it_leaves_fullscreen(bool kiosk)
    {
        var preferences = new FilePreferenceStore(Data, new Engine.Diagnostics.Log());
        preferences.SetString(Vorlane.KioskSetting.PreferenceKey, kiosk ? "true" : "false");
        using var run = new ProgressRun(Data, wall);
        var window = new GuardedWindow();
        run.Kiosk.Guard(window);
        // The window is also registered as the window mode, through which fullscreen can be left
        // once the gate is passed. Guarding alone only allows a switch to be refused.
        run.Runtime.AddService<Engine.Hosting.IWindowMode>(window);
        // The test starts in fullscreen because only leaving it is held back in kiosk.
        window.Fullscreen = true;
        run.Start(HomeScene.Name);
        run.Run(1);

        Assert.Equal(kiosk, window.SwitchFullscreen());
        var gate = NumberGate.Find(run.Runtime)!;
        Assert.Equal(kiosk, gate.IsOpen);
        if (!kiosk) return;
        Assert.Equal(App.Kiosk.KioskGuard.WindowTitle, gate.titleEditor!.Text);
        foreach (var digit in gate.Task!.Answer.ToString(System.Globalization.CultureInfo.InvariantCulture)) gate.Digit(digit - '0');
        gate.Confirm();
        run.Run(ProgressRun.Frame);
        // The refused key press changed nothing, so it is passing the gate that turned fullscreen
        // off. The quit count then shows that this gate does not end the program as the closing
        // one does.
        Assert.False(window.Fullscreen);
        Assert.Equal(0, window.Quits);
        // Back to fullscreen needs no gate; leaving it again does.
        Assert.False(window.SwitchFullscreen());
        Assert.False(gate.IsOpen);
    }

    // The window as the desktop run gives it to the kiosk, without a window.
    private sealed class GuardedWindow : App.Kiosk.IGuardedWindow, Engine.Hosting.IWindowMode
    {
        public event EventHandler<System.ComponentModel.CancelEventArgs>? CloseRequested;

        public event EventHandler<System.ComponentModel.CancelEventArgs>? FullscreenSwitchRequested;

        public bool StartFullscreen { get; set; }

        public bool Fullscreen { get; set; }

        public int Quits { get; private set; }

        /// <summary>
        /// Only counts, so a test can tell a program that was asked to end from one that was not.
        /// </summary>
        public void RequestClose() => Quits++;

        /// <summary>The close button: true when the close was refused.</summary>
        public bool Close()
        {
            // Cancel starts as false, so a window nobody guards closes freely; a listener refuses
            // by setting it during the call, and the result is read straight afterwards.
            var ask = new System.ComponentModel.CancelEventArgs();
            CloseRequested?.Invoke(this, ask);
            return ask.Cancel;
        }

        /// <summary>The fullscreen key: true when the switch was refused; else it switches.</summary>
        public bool SwitchFullscreen()
        {
            var ask = new System.ComponentModel.CancelEventArgs();
            FullscreenSwitchRequested?.Invoke(this, ask);
            // The mode flips only when no listener refused. A refused switch leaves it as it was,
            // so any later change comes from whoever sets the mode directly.
            if (!ask.Cancel) Fullscreen = !Fullscreen;
            return ask.Cancel;
        }
    }
}
