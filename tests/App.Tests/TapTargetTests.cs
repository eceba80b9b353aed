/*
 * Runs the program headless on a 1280x720 screen, brings it to the scene and state a theory row
 * names, and fails with a list of the tap targets smaller than 44 pixels. The row's second value
 * picks the state: empty leaves the scene as started, "menu" and "gate" open those, and other text
 * names a tab object in the parents' corner. TooSmall then measures what is on screen from two
 * sources, the draw list and the selectables.
 */
using App.Hosting;
using Engine.Access;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Engine.Rendering;
using Tests.Shared;
using Vorlane.Parents;
using Vorlane.Scenes;

namespace App.Tests;

/// <summary>
/// Everything a child or a parent taps is at least 44 pixels each way on a 1280x720 window: in every scene of
/// the build, the settings menu with all its forms shown, the grown-ups' gate and every page of the parents' corner.
/// </summary>
public sealed class TapTargetTests : IDisposable
{
    private const float Smallest = 44f;

    /// <summary>
    /// xUnit builds a new instance for each row, so each run of the program starts on a data folder
    /// of its own.
    /// </summary>
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    public static TheoryData<string, string> Screens() => new()
    {
        { HomeScene.Name, "" },
        { HomeScene.Name, "menu" },
        { HomeScene.Name, "gate" },
        { GameDirector.ElevatorScene, "" },
        { GameDirector.FloorScene, "" },
        { GameDirector.RoofScene, "" },
        { "InputExample", "" },
        { "ApiExamples", "" },
        { ParentsCornerScene.Name, "TabChildren" },
        { ParentsCornerScene.Name, "TabPictures" },
        { ParentsCornerScene.Name, "TabSettings" },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_tap_target_is_at_least_44_pixels_at_1280x720(string scene, string shown)
    {
        // The using variables are released in reverse order (host, runtime, composition) before
        // xUnit calls Dispose, so the data folder outlives the program that uses it.
        using var composition = new AppComposition(new AppSettings { Data = new DataOptions { Folder = temp.Path } }, TimeProvider.System);
        using var runtime = composition.CreateRuntime();
        runtime.Screen.Width = 1280;
        runtime.Screen.Height = 720;
        runtime.AddService(new GameStartOptions { Floor = scene == GameDirector.FloorScene ? 10 : null });
        using var host = new HeadlessHost(runtime);
        // The parents' corner is not started directly: its rows start at home and load it in the
        // default case below.
        host.Start(scene == ParentsCornerScene.Name ? HomeScene.Name : scene);
        host.Advance(scene == GameDirector.ElevatorScene ? 12 : 3);
        switch (shown)
        {
            case "menu":
                // Every form of the settings menu at once: what one of them shows, the others show alike.
                foreach (var part in runtime.Find("Settings")!.Transform.Children) part.GameObject.SetActive(true);
                break;
            case "gate":
                Assert.True(NumberGate.Ask(runtime, () => { }));
                break;
            case "":
                break;
            default:
                runtime.Scenes.LoadScene(ParentsCornerScene.Name);
                host.Advance(1);
                // Single throws unless exactly one active object has the tab's name, so a renamed
                // tab fails its row instead of leaving another page measured.
                var tab = runtime.Objects.Single(o => o.Name == shown && o.ActiveInHierarchy);
                host.ClickScreen(runtime.Rendering.ScreenRect(tab.GetComponent<UiImage>()!, tab.GetComponentInParent<Canvas>()!, runtime.MainCamera).Center);
                host.Advance(1);
                break;
        }
        // The menu and gate cases do not advance the host themselves; this step is the only one
        // between their change and the measuring.
        host.Step(1.0 / 60);
        var small = TooSmall(runtime);
        Assert.True(small.Count == 0, $"In {scene} {shown} at 1280x720: {string.Join("; ", small)}");
    }

    /// <summary>The elements that take a tap and the things that can be chosen, smaller than 44 pixels either way.</summary>
    private static List<string> TooSmall(EngineRuntime runtime)
    {
        var small = new List<string>();
        var found = 0;
        // An element counts when it is a raycast target and it or an ancestor handles taps. Sizes
        // are compared unrounded but printed rounded: 43.6 fails and reads as 44.
        foreach (var item in runtime.Rendering.BuildDrawList())
        {
            if (item.HitElement is not { RaycastTarget: true } element || !TakesTaps(element.GameObject)) continue;
            found++;
            if (item.Size.X < Smallest || item.Size.Y < Smallest) small.Add($"{Path(element.GameObject)} is {item.Size.X:0}x{item.Size.Y:0}");
        }
        foreach (var s in runtime.FindAll<Selectable>())
        {
            // A selectable without a screen rectangle is passed over and does not count as found.
            if (runtime.Selection.ScreenRect(s) is not { } box) continue;
            found++;
            if (box.Size.X < Smallest || box.Size.Y < Smallest) small.Add($"{Path(s.GameObject)} is {box.Size.X:0}x{box.Size.Y:0}");
        }
        // Without this, a screen that showed nothing would pass with an empty list.
        Assert.True(found > 0, "Nothing to tap was found.");
        return small;
    }

    private static bool TakesTaps(GameObject go)
    {
        // The climb starts at the object itself, so a picture inside a button counts through the
        // button's handler. The enabled check applies to all three handler types, since the "or"
        // pattern binds before &&.
        for (var t = go.Transform; t is not null; t = t.Parent)
            foreach (var c in t.GameObject.GetComponents<Component>())
                if (c is IPointerClickHandler or IPointerDownHandler or IBeginDragHandler && c.IsActiveAndEnabled) return true;
        return false;
    }

    private static string Path(GameObject go) => go.Transform.Parent is { } parent ? Path(parent.GameObject) + "/" + go.Name : go.Name;
}
