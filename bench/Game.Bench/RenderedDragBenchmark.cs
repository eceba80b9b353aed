using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Desktop.Rendering;
using Engine.Hosting;
using SDL;
using static SDL.SDL3;

namespace Game.Bench;

/// <summary>
/// The floor-10 drag frame of <see cref="FloorDragBenchmark"/> with the desktop renderer drawing it: the
/// headless frame alone is the baseline, and beside it the same frame drawn by the draw-list renderer on
/// SDL's software renderer into memory (1280x720), so that what drawing adds, in time and in bytes
/// allocated, shows on its own. The dragged food moves every frame, the rest of the floor settles into
/// the still picture as in the window.
/// </summary>
[SimpleJob(warmupCount: 2, iterationCount: 6)]
[MemoryDiagnoser]
public unsafe class RenderedDragBenchmark
{
    private HeadlessHost host = null!;
    private SDL_Surface* surface;
    private SDL_Renderer* sdl;
    private DrawListRenderer renderer = null!;
    private Vector2 left;
    private Vector2 right;
    private int frame;

    /// <summary>Loads floor 10, starts a drag that never ends and opens the renderer.</summary>
    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new HeadlessOptions { Scenes = GameScenes.All, Seed = 3, ScreenWidth = 1280, ScreenHeight = 720 });
        host.Runtime.AddService(new GameStartOptions { Floor = 10, Species = 5 });
        surface = SDL_CreateSurface(1280, 720, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888);
        sdl = SDL_CreateSoftwareRenderer(surface);
        if (sdl is null) throw new InvalidOperationException($"No software renderer: {SDL_GetError()}");
        renderer = new DrawListRenderer(sdl, Path.Combine(host.Runtime.Assets.Root, "Fonts", "DejaVuSans.ttf"));
        host.Runtime.Scenes.SceneLoaded += (_, _) => renderer.SceneChanged();
        host.Start(GameDirector.FloorScene);
        host.Advance(0.1);
        var food = host.Runtime.FindAll<Food>()[0];
        var start = host.ToScreen(food.Transform.Position);
        left = host.ToScreen(new Vector3(-4.05f, -3.1f, 0));
        right = host.ToScreen(new Vector3(4.05f, 2.1f, 0));
        host.Runtime.Input.PointerDown(start);
        host.Step(1.0 / 60);
        host.Runtime.Input.PointerMove(start + new Vector2(20, 0));
        host.Step(1.0 / 60);
        for (var i = 0; i < 120; i++) Drawn(); // the doors open, the pictures are made, the still picture is drawn
    }

    /// <summary>The headless frame: pointer, loop, draw list.</summary>
    [Benchmark(Baseline = true)]
    public int Headless()
    {
        var t = (frame++ % 120) / 60f;
        host.Runtime.Input.PointerMove(Vector2.Lerp(left, right, t <= 1 ? t : 2 - t));
        host.Step(1.0 / 60);
        return host.Runtime.Rendering.BuildDrawList().Count;
    }

    /// <summary>The same frame drawn by the desktop renderer.</summary>
    [Benchmark]
    public int Drawn()
    {
        var count = Headless();
        renderer.Draw(host.Runtime);
        return count;
    }

    /// <summary>Closes the renderer and ends the run.</summary>
    [GlobalCleanup]
    public void Cleanup()
    {
        renderer.Dispose();
        SDL_DestroyRenderer(sdl);
        SDL_DestroySurface(surface);
        host.Dispose();
    }
}
