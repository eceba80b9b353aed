using App.Scenes;
using Engine.Access;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Engine.Rendering;

namespace App.Tests;

/// <summary>Everything a child or a parent taps is at least 44 pixels each way on a 1280x720 window, in every scene of the build.</summary>
public sealed class TapTargetTests
{
    private const float Smallest = 44f;

    public static TheoryData<string, double> Scenes() => new()
    {
        { "Home", 2 },
        { GameDirector.ElevatorScene, 12 },
        { GameDirector.FloorScene, 3 },
        { GameDirector.RoofScene, 3 },
        { "InputExample", 8 },
        { "ApiExamples", 3 },
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_tap_target_is_at_least_44_pixels_at_1280x720(string scene, double settle)
    {
        using var host = new HeadlessHost(new HeadlessOptions { Scenes = BuildList.Scenes, ScreenWidth = 1280, ScreenHeight = 720, Seed = 3 });
        host.Runtime.AddService(new GameStartOptions { Floor = scene == GameDirector.FloorScene ? 10 : null });
        host.Start(scene);
        host.Advance(settle);
        var small = TooSmall(host.Runtime);
        Assert.True(small.Count == 0, $"In {scene} at 1280x720: {string.Join("; ", small)}");
    }

    /// <summary>The elements that take a tap and the things that can be chosen, smaller than 44 pixels either way.</summary>
    internal static List<string> TooSmall(EngineRuntime runtime)
    {
        var small = new List<string>();
        var checkedOnes = 0;
        foreach (var item in runtime.Rendering.BuildDrawList())
        {
            if (item.HitElement is not { RaycastTarget: true } element || !TakesTaps(element.GameObject)) continue;
            checkedOnes++;
            if (item.Size.X < Smallest || item.Size.Y < Smallest) small.Add($"{Path(element.GameObject)} is {item.Size.X:0}x{item.Size.Y:0}");
        }
        foreach (var s in runtime.FindAll<Selectable>())
        {
            if (runtime.Selection.ScreenRect(s) is not { } box) continue;
            checkedOnes++;
            if (box.Size.X < Smallest || box.Size.Y < Smallest) small.Add($"{Path(s.GameObject)} is {box.Size.X:0}x{box.Size.Y:0}");
        }
        Assert.True(checkedOnes > 0, "Nothing to tap was found.");
        return small;
    }

    private static bool TakesTaps(GameObject go)
    {
        for (var t = go.Transform; t is not null; t = t.Parent)
            foreach (var c in t.GameObject.GetComponents<Component>())
                if (c is IPointerClickHandler or IPointerDownHandler or IBeginDragHandler && c.IsActiveAndEnabled) return true;
        return false;
    }

    private static string Path(GameObject go) => go.Transform.Parent is { } parent ? Path(parent.GameObject) + "/" + go.Name : go.Name;
}
