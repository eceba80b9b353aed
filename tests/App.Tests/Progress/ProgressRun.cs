using Engine.Platform.Family;
using App.Hosting;
using App.Progress;
using App.Kiosk;
using Engine.Core;
using Engine.Hosting;
using Engine.Platform.Stats;
using Engine.Platform.Storage;
using Microsoft.Extensions.Time.Testing;
using Vorlane.Profiles;

namespace App.Tests.Progress;

/// <summary>
/// One run of the program's composition over a data folder, stepped headless through the real build list: the
/// wall clock (records, sessions, the day's play time) moves with the frames.
/// </summary>
internal sealed class ProgressRun : IDisposable
{
    public const double Frame = 1.0 / 60;

    private readonly AppComposition composition;

    public ProgressRun(string dataFolder, FakeTimeProvider wall, GameStartOptions? start = null)
    {
        Wall = wall;
        composition = new AppComposition(new AppSettings { Data = new DataOptions { Folder = dataFolder } }, wall);
        Runtime = composition.CreateRuntime();
        if (start is not null) Runtime.AddService(start);
        Runtime.AddFramePump(() => wall.Advance(TimeSpan.FromSeconds(Runtime.Time.UnscaledDeltaTime)));
        Host = new HeadlessHost(Runtime, new HeadlessOptions { FrameSeconds = Frame });
    }

    public FakeTimeProvider Wall { get; }

    public EngineRuntime Runtime { get; }

    public HeadlessHost Host { get; }

    public IProfileStore Profiles => Runtime.RequireService<IProfileStore>();

    public IProgressStore Store => Runtime.RequireService<IProgressStore>();

    public PlayRules Rules => Runtime.RequireService<PlayRules>();

    public HomeRest Rest => Runtime.RequireService<HomeRest>();

    public PlayTimeKeeper Keeper => Runtime.RequireService<PlayTimeKeeper>();

    public KioskGuard Kiosk => Runtime.RequireService<KioskGuard>();

    /// <summary>The run in the window as the program makes it, not opened.</summary>
    public DesktopRun WindowRun() => composition.CreateWindowRun(Runtime);

    public string Scene => Runtime.Scenes.ActiveSceneName;

    /// <summary>Starts a scene once the store has answered what the run asked of it at its start (pruning, today's play).</summary>
    public void Start(string scene)
    {
        Settle();
        Host.Start(scene);
    }

    /// <summary>Waits (real time, for the background writers) until everything asked of the store and the preferences so far is done.</summary>
    public void Settle()
    {
        Assert.True(((FamilyStore)Store).Flush(TimeSpan.FromSeconds(30)), "the store did not settle");
        Assert.True(Runtime.RequireService<IPreferenceStore>() is not QueuedPreferenceStore queued || queued.Flush(TimeSpan.FromSeconds(30)), "the preferences did not settle");
    }

    public void Run(double seconds) => Host.Advance(seconds);

    public void RunUntil(Func<bool> condition, double limit, string what) =>
        Assert.True(Host.RunUntil(condition, limit), $"Timed out after {limit} s waiting for {what} (scene {Scene}).");

    public T Find<T>() where T : class => Runtime.FindFirst<T>() ?? throw new InvalidOperationException($"No active {typeof(T).Name}.");

    /// <summary>Presses the home scene's play control (what a tap on it does).</summary>
    public void PressPlay()
    {
        Find<Vorlane.PlayButton>().ButtonPlay_Inspector();
        // With more than one child the home scene asks who is playing: the child chosen before plays.
        if (Runtime.FindFirst<Vorlane.Parents.ProfileChooser>() is { IsOpen: true } chooser) chooser.Choose(Profiles.Current.Id);
    }

    /// <summary>Waits for the elevator's panel and presses the button of a floor where it is drawn.</summary>
    public void ChooseFloor(int floor)
    {
        RunUntil(() => Scene == GameDirector.ElevatorScene, 2, "the elevator");
        var panel = Find<ElevatorHandler>().panel;
        RunUntil(() => panel.ActiveSelf, 20, "the panel");
        Run(Frame * 2);
        var button = Runtime.FindAll<ElevatorPanelButton>().Single(b => b.id == floor);
        Host.Click(button.Transform.Position);
    }

    /// <summary>Feeds every animal of the floor shown with the right food.</summary>
    public void FeedAll()
    {
        RunUntil(() => Scene == GameDirector.FloorScene, 30, "the floor");
        Run(1.5);
        var species = GameDirector.Instance!.animalNum;
        var right = Runtime.FindAll<Food>().Single(f => f.id == species);
        foreach (var animal in Runtime.FindAll<Animal>())
        {
            RunUntil(() => right.dragable, 2, "the food at rest");
            Host.Drag(right.Transform.Position, animal.Transform.Position, 12);
        }
        Assert.True(Find<FloorHandler>().completed);
    }

    public async Task<ProfileProgress> Read(string profile)
    {
        var (outcome, progress) = await PlayRecords.ReadAsync(Store, profile).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(StoreOutcome.Done, outcome);
        return progress;
    }

    public void Dispose()
    {
        Host.Dispose();
        Runtime.Dispose();
        composition.Dispose();
    }
}
