using System.Diagnostics;
using System.Globalization;
using App.Parents;
using App.Progress;
using Engine.Desktop.Rendering;
using Engine.Hosting;
using Engine.Platform.Stats;
using Engine.Rendering;
using Engine.Scenes;
using SDL;
using Vorlane.Parents;
using Vorlane.Profiles;
using static SDL.SDL3;

namespace Game.Bench;

/// <summary>
/// What saving the corner's overview costs the frame: the sheet's picture drawn off screen (the first one, with its
/// font and pictures loaded, and one after it) against the baseline of one whole 1920x1080 frame of the same corner
/// drawn by the window's renderer (SDL's software renderer, in memory); beside them, the PNG's encoding and writing,
/// which the corner does off the frame thread. A fortnight of daily play fills every panel.
/// </summary>
public static unsafe class OverviewBench
{
    private const int Width = 1920;
    private const int Height = 1080;

    /// <summary>Measures <paramref name="runs"/> times each and prints the medians and ratios.</summary>
    public static int Run(int runs, TextWriter output)
    {
        var now = DateTimeOffset.UtcNow;
        using var host = new HeadlessHost(new HeadlessOptions
        {
            Scenes = [new SceneDefinition("Sheet", b =>
            {
                b.Object("Camera").With<Camera>(c => c.BackgroundColor = Color.FromBytes(170, 222, 255));
                var canvas = b.Object("Canvas").With<Canvas>(c => c.Mode = CanvasMode.ScreenOverlay);
                b.Object("Panels", canvas, 0, -158).With<PanelView>();
            })],
            ScreenWidth = Width,
            ScreenHeight = Height,
        });
        host.Start("Sheet");
        host.Step(1.0 / 60);
        var view = host.Runtime.FindFirst<PanelView>()!;
        view.Show(GameOverview.Make(new ChildProfile("p1", "Ota", 6, ProfileSettings.Default), Fortnight(now), now, TimeZoneInfo.Utc));
        host.Step(1.0 / 60);
        var font = Path.Combine(host.Runtime.Assets.Root, "Fonts", "DejaVuSans.ttf");
        var (items, area) = view.SheetDrawList();

        var frame = Median(runs, () => WholeFrame(host, font));
        var first = Median(runs, () =>
        {
            using var fresh = new SoftwareOffscreenRenderer(font);
            var watch = Stopwatch.StartNew();
            fresh.Render(items, area, host.Runtime.Rendering.Background);
            return watch.Elapsed.TotalMilliseconds;
        });
        using var warm = new SoftwareOffscreenRenderer(font);
        var picture = warm.Render(items, area, host.Runtime.Rendering.Background);
        var again = Median(runs, () =>
        {
            var watch = Stopwatch.StartNew();
            warm.Render(items, area, host.Runtime.Rendering.Background);
            return watch.Elapsed.TotalMilliseconds;
        });
        var file = Path.Combine(Path.GetTempPath(), $"overview-bench-{Environment.ProcessId.ToString(CultureInfo.InvariantCulture)}.png");
        var png = Median(runs, () =>
        {
            var watch = Stopwatch.StartNew();
            using (var stream = File.Create(file))
                new StbImageWriteSharp.ImageWriter().WritePng(picture.Rgba, picture.Width, picture.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
            return watch.Elapsed.TotalMilliseconds;
        });
        File.Delete(file);

        output.WriteLine($"The corner's sheet: {items.Count} items, {area.Width}x{area.Height} pixels; medians of {runs} runs.");
        output.WriteLine($"{"Step",-56} {"ms",8} {"Frames",7}");
        Line(output, "baseline: one whole 1920x1080 frame of the corner", frame, frame);
        Line(output, "the picture off screen, the first (font, pictures)", first, frame);
        Line(output, "the picture off screen, again", again, frame);
        Line(output, "the PNG encoded and written (off the frame thread)", png, frame);
        return 0;
    }

    private static void Line(TextWriter output, string step, double ms, double frame) =>
        output.WriteLine($"{step,-56} {ms,8:0.0} {ms / frame,6:0.0}x");

    // The window's cost of the screen: the whole frame drawn by a draw-list renderer of its own, on SDL's software renderer.
    private static double WholeFrame(HeadlessHost host, string font)
    {
        var surface = SDL_CreateSurface(Width, Height, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888);
        var sdl = SDL_CreateSoftwareRenderer(surface);
        if (sdl is null) throw new InvalidOperationException($"No software renderer: {SDL_GetError()}");
        try
        {
            using var renderer = new DrawListRenderer(sdl, font) { PartialRedraw = false };
            renderer.Draw(host.Runtime);
            renderer.ReadPixels(out _, out _);
            var watch = Stopwatch.StartNew();
            renderer.Draw(host.Runtime);
            renderer.ReadPixels(out _, out _);
            return watch.Elapsed.TotalMilliseconds;
        }
        finally
        {
            SDL_DestroyRenderer(sdl);
            SDL_DestroySurface(surface);
        }
    }

    private static double Median(int runs, Func<double> measure)
    {
        var times = Enumerable.Range(0, Math.Max(1, runs)).Select(_ => measure()).Order().ToList();
        return times[times.Count / 2];
    }

    // Two times of play a day for fourteen days, with floors of every kind and sums of both kinds, some left unsolved.
    private static List<ProgressEntry> Fortnight(DateTimeOffset now)
    {
        var entries = new List<ProgressEntry>();
        for (var d = 13; d >= 0; d--)
        {
            var begin = now.AddDays(-d).AddHours(-2);
            for (var i = 0; i < 10; i++)
                entries.Add(new(begin.AddMinutes(1 + i), "p1", ProgressKinds.FloorVisit, Stored(PlayRecords.Values(new FloorVisited(1 + (i + d) % 10, (i + d) % 10, 1 + i % 3, i % 2, 40.5)))));
            for (var i = 0; i < 6; i++)
            {
                var type = i % 2 == 0 ? RoofHandler.ExerciseType.Addiction : RoofHandler.ExerciseType.Substraction;
                var (a, b) = (3 + (i + d) % 6, 1 + i % 3);
                entries.Add(new(begin.AddMinutes(12 + i), "p1", ProgressKinds.RoofExercise,
                    Stored(PlayRecords.Values(new RoofExercised(type, a, b, type == RoofHandler.ExerciseType.Addiction ? a + b : a - b, (i + d) % 3 != 0, i % 2, 12.25)))));
            }
            entries.Add(new(begin.AddMinutes(20), "p1", ProgressKinds.PlaySession, Stored(PlayRecords.Values(new PlaySession(begin, begin.AddMinutes(20))))));
        }
        return entries;
    }

    // As the store gives them back: integers as long.
    private static Dictionary<string, object> Stored(Dictionary<string, object> values) =>
        values.ToDictionary(p => p.Key, p => p.Value is int i ? (object)(long)i : p.Value);
}
