using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Hosting;

namespace Game.Bench;

/// <summary>
/// The cost of one frame of the busiest scene, floor 10, in the headless loop while a food item is
/// dragged back and forth across the animals (pointer events, trigger areas, ten idling animals, the
/// voice's waits), with the draw list built as a renderer would each frame.
/// </summary>
[SimpleJob(warmupCount: 2, iterationCount: 6)]
[MemoryDiagnoser]
public class FloorDragBenchmark
{
    private HeadlessHost host = null!;
    private Vector2 left;
    private Vector2 right;
    private int frame;

    /// <summary>Loads floor 10 and starts a drag that never ends.</summary>
    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new HeadlessOptions { Scenes = GameScenes.All, Seed = 3 });
        host.Runtime.AddService(new GameStartOptions { Floor = 10, Species = 5 });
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
    }

    /// <summary>One frame: the pointer moves one sixtieth of the way across, the loop runs, the draw list is built.</summary>
    [Benchmark]
    public int Frame()
    {
        var t = (frame++ % 120) / 60f;
        host.Runtime.Input.PointerMove(Vector2.Lerp(left, right, t <= 1 ? t : 2 - t));
        host.Step(1.0 / 60);
        return host.Runtime.Rendering.BuildDrawList().Count;
    }

    /// <summary>Ends the run.</summary>
    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
