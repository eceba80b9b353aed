using System.Numerics;
using Engine.Core;
using Engine.Desktop.Rendering;
using Engine.Platform.Stats;
using Engine.Rendering;
using Tests.Shared;
using Vorlane.Network;
using Vorlane.Parents;
using Vorlane.Parents.Panels;
using Vorlane.Profiles;
using Vorlane.Scenes;
using Vorlane.Tests.Core;

namespace Vorlane.Tests.Parents;

/// <summary>
/// The template's home scene and the parents' corner through the headless host, network services off, with a
/// profile store over the run's preference store and usage database, pictures of two animals and a plain panel
/// maker (one bar per record kind), and the overviews saved into the run's own folder, their pictures drawn by SDL's
/// software renderer. A clock given is the one the records are stamped by and the corner reads its days by.
/// </summary>
public sealed class CornerRun : IDisposable
{
    private readonly TempFolder folder = new();

    /// <param name="clock">The records' and the corner's clock; the system's when none is given.</param>
    /// <param name="pictures">Whether the run has a renderer for pictures off screen, as the program's runs have.</param>
    public CornerRun(TimeProvider? clock = null, bool pictures = true)
    {
        Run = new TemplateRun(folder.Path, new PortalSettings(), extraScenes: [ParentsCornerScene.Create(HomeScene.Name)], clock: clock);
        var runtime = Runtime;
        if (clock is not null) runtime.AddService(clock);
        runtime.AddService(new GateWording(n => "slovy " + n));
        Profiles = new ProfileStore(Run.Preferences, Run.Statistics, clock ?? TimeProvider.System, runtime.Log);
        runtime.AddService<IProfileStore>(Profiles);
        runtime.AddService<IProgressStore>(Run.Statistics);
        runtime.AddService(new ParentsCornerContent
        {
            ProfilePictures = ["Sprites/Animals/00gorila0000", "Sprites/Animals/06ponik0000"],
            Panels = (child, entries, _) => entries.Count == 0
                ? new PanelSet(child.Name, [], "Prázdno: " + child.Name)
                : new PanelSet(child.Name, [new BarPanel("Záznamy", entries.GroupBy(e => e.Kind).Select(g => new Bar(g.Key, g.Count(), g.Count().ToString(System.Globalization.CultureInfo.InvariantCulture))).ToList())], ""),
        });
        OverviewFolder = Path.Combine(folder.Path, "Dokumenty");
        runtime.AddService(new OverviewFolder(OverviewFolder));
        // The overview's picture is drawn as the program's own runs draw it.
        if (!pictures) return;
        Pictures = new SoftwareOffscreenRenderer(Path.Combine(runtime.Assets.Root, "Fonts", "DejaVuSans.ttf"), runtime.Log.Warning);
        runtime.AddService<IOffscreenRenderer>(Pictures);
    }

    public SoftwareOffscreenRenderer? Pictures { get; }

    public TemplateRun Run { get; }

    public EngineRuntime Runtime => Run.Host.Runtime;

    public ProfileStore Profiles { get; }

    public string OverviewFolder { get; }

    public ParentsCorner Corner => Runtime.FindFirst<ParentsCorner>() ?? throw new InvalidOperationException("The corner is not open.");

    /// <summary>Starts at home and walks through the grown-ups' button and the gate into the corner, its records read.</summary>
    public CornerRun OpenCorner()
    {
        Run.Host.Start(1);
        Run.Host.Step(1.0 / 60);
        Tap(Runtime.Find("ParentsButton")!.GetComponent<UiImage>()!);
        var gate = NumberGate.Find(Runtime)!;
        Assert.True(gate.IsOpen);
        foreach (var digit in gate.Task!.Answer.ToString(System.Globalization.CultureInfo.InvariantCulture)) TapKey(gate, digit.ToString());
        TapKey(gate, "OK");
        Assert.True(Run.Host.RunUntil(() => Run.ActiveScene == ParentsCornerScene.Name, 2), "the corner did not open");
        Settle();
        return this;
    }

    /// <summary>Runs frames until the corner's background work is done.</summary>
    public void Settle()
    {
        Run.Host.Step(1.0 / 60);
        for (var i = 0; i < 100 && Corner.Busy; i++)
        {
            // The work's own failure is the corner's to report; here it is only waited for.
            if (Corner.PendingWork is { } work) ((IAsyncResult)work).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(20));
            Run.Host.Step(1.0 / 60);
        }
        Assert.False(Corner.Busy, "the corner's work did not end");
    }

    public void Record(ChildProfile child, string kind, int n = 1)
    {
        for (var i = 0; i < n; i++) Run.Statistics.Record(child.Id, kind, new Dictionary<string, object> { ["n"] = i });
    }

    /// <summary>The records kept for a profile, read from the database.</summary>
    public IReadOnlyList<ProgressEntry> RecordsOf(string profile) => Run.Statistics.ReadAsync(profile).GetAwaiter().GetResult().Entries;

    public void DeleteRecords(string profile) => Run.Statistics.DeleteProfileAsync(profile).GetAwaiter().GetResult();

    public Vector2 Centre(UiElement element) =>
        Runtime.Rendering.ScreenRect(element, element.GameObject.GetComponentInParent<Canvas>()!, Runtime.MainCamera).Center;

    public void Tap(UiElement element) => Run.Host.ClickScreen(Centre(element));

    /// <summary>Taps a part of the corner's canvas by its path of names, e.g. "PagePictures/ButtonClear".</summary>
    public void Tap(string path) => Tap(Part(path).GetComponent<UiImage>() ?? throw new InvalidOperationException($"{path} is no button."));

    public GameObject Part(string path)
    {
        var t = Corner.Transform;
        foreach (var name in path.Split('/')) t = t.Find(name) ?? throw new InvalidOperationException($"The corner has no part {path}.");
        return t.GameObject;
    }

    /// <summary>The texts the chosen child's pictures show.</summary>
    public IEnumerable<string> PanelTexts => Corner.panelViewEditor!.Shapes.Where(s => s.Text is not null).Select(s => s.Text!);

    private void TapKey(NumberGate gate, string label) => Tap(gate.bodyEditor!.Transform.Find("Key" + label)!.GameObject.GetComponent<UiImage>()!);

    public void Dispose()
    {
        Pictures?.Dispose();
        Run.Dispose();
        folder.Dispose();
    }
}
