using System.Numerics;
using App.Hosting;
using App.Scenes;
using Engine.Access;
using Engine.Hosting;
using Engine.Rendering;
using Vorlane;

namespace App.Tests;

/// <summary>
/// The run's overlays in the top right corner, the crossed-out speaker of a muted run and the home button, stand clear
/// of every other button and everything a child can choose, in every scene and screen shape.
/// </summary>
public sealed class MuteSymbolTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    public static TheoryData<string, int, int> Scenes()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var scene in BuildList.Scenes.Select(s => s.Name))
            foreach (var (w, h) in new[] { (1280, 720), (800, 600), (1920, 1200) }) data.Add(scene, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void The_mute_symbol_covers_no_button(string scene, int width, int height)
    {
        var covered = CoveredBy("MutedSymbol", scene, width, height, muted: true);
        Assert.True(covered is not null, "The muted run shows no mute symbol.");
        Assert.True(covered.Count == 0, $"In {scene} at {width}x{height} the mute symbol covers {string.Join(", ", covered)}.");
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void The_home_button_covers_no_other_button(string scene, int width, int height)
    {
        var covered = CoveredBy("Home", scene, width, height, muted: false);
        if (covered is null) return; // a scene with a way back of its own shows none
        Assert.True(covered.Count == 0, $"In {scene} at {width}x{height} the home button covers {string.Join(", ", covered)}.");
    }

    // What the overlay named overlayName covers three seconds into scene on a screen of the size given; null when the
    // overlay is not shown there.
    private List<string>? CoveredBy(string overlayName, string scene, int width, int height, bool muted)
    {
        using var composition = new AppComposition(new AppSettings { Data = new DataOptions { Folder = temp.File("data") } }, TimeProvider.System);
        using var runtime = composition.CreateRuntime(BuildList.Scenes);
        using var host = new HeadlessHost(runtime);
        runtime.Screen.Width = width;
        runtime.Screen.Height = height;
        AppLauncher.StartFirstScene(runtime, scene);
        if (muted) MuteSetting.Set(runtime, true);
        host.Step(3.0);

        var overlay = runtime.Objects.Single(o => o.Name == overlayName);
        return overlay.ActiveInHierarchy ? Covered(runtime, overlay) : null;
    }

    // The names of the active buttons and choosable things, other than the overlay itself, that its picture overlaps.
    private static List<string> Covered(Engine.Core.EngineRuntime runtime, Engine.Core.GameObject overlay)
    {
        var box = Rect(runtime, overlay.GetComponent<UiImage>()!) ?? throw new InvalidOperationException($"{overlay.Name} is on no canvas.");
        var covered = new List<string>();
        foreach (var button in runtime.FindAll<UiButton>())
        {
            if (button.GameObject == overlay || !button.IsActiveAndEnabled || button.GameObject.GetComponent<UiElement>() is not { } element) continue;
            if (Rect(runtime, element) is { } r && Overlap(box, r)) covered.Add(button.GameObject.Name);
        }
        foreach (var selectable in runtime.Selection.Registered)
        {
            if (selectable.GameObject == overlay || !selectable.IsActiveAndEnabled) continue;
            if (runtime.Selection.ScreenRect(selectable) is { } r && Overlap(box, (r.Center, r.Size))) covered.Add(selectable.GameObject.Name);
        }
        return covered;
    }

    private static (Vector2 Center, Vector2 Size)? Rect(Engine.Core.EngineRuntime runtime, UiElement element)
    {
        if (element.GameObject.GetComponentInParent<Canvas>() is not { } canvas) return null;
        if (canvas.Mode == CanvasMode.World && runtime.MainCamera is null) return null;
        var (center, size, _, _) = runtime.Rendering.ScreenRect(element, canvas, runtime.MainCamera);
        return (center, size);
    }

    private static bool Overlap((Vector2 Center, Vector2 Size) a, (Vector2 Center, Vector2 Size) b) =>
        MathF.Abs(a.Center.X - b.Center.X) * 2 < a.Size.X + b.Size.X && MathF.Abs(a.Center.Y - b.Center.Y) * 2 < a.Size.Y + b.Size.Y;
}
