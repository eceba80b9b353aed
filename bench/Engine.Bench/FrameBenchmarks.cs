using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Animation;
using Engine.Core;
using Engine.Hosting;
using Engine.Physics2D;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tweening;

namespace Engine.Bench;

/// <summary>
/// One frame of the headless loop, drawing included, with N objects that each carry a sprite renderer, a
/// trigger area, a running tween and an animation player with a looping clip.
/// </summary>
[SimpleJob(warmupCount: 2, iterationCount: 5)]
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private HeadlessHost host = null!;

    /// <summary>How many busy objects the scene holds.</summary>
    [Params(10, 100, 1_000, 10_000)]
    public int Objects;

    /// <summary>Keeps its object's tween running: a long move, started again whenever one ends.</summary>
    private sealed class Wanderer : Component
    {
        public Vector3 Home;
        private bool outward;
        protected override void Start() => Go();
        private void Go()
        {
            outward = !outward;
            Runtime.Tweens.MoveTo(GameObject, Home + (outward ? new Vector3(0.5f, 0.25f, 0) : Vector3.Zero), 30).OnComplete(Go);
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        var sprite = new Sprite("dot", 8, 8, new byte[8 * 8 * 4]);
        var wobble = new AnimationClip("Wobble", 1, loop: true,
            [AnimationTrack.Scale("", (0, 1), (0.5f, 1.1f), (1, 1)), AnimationTrack.Rotation("", (0, 0), (1, 360))],
            [new AnimationEvent(0.5f, "Beat")]);
        var side = (int)Math.Ceiling(Math.Sqrt(Objects));
        var scene = new SceneDefinition("Bench", s =>
        {
            s.Object("camera", null, new Vector3(0, 0, -10)).With<Camera>(c => c.OrthographicSize = side);
            for (var i = 0; i < Objects; i++)
            {
                var at = new Vector3(i % side * 1.5f - side * 0.75f, i / side * 1.5f - side * 0.75f, 0);
                s.Object($"o{i}", null, at)
                    .With<SpriteRenderer>(r => r.Sprite = sprite)
                    .With<TriggerArea2D>(t => { t.Size = new Vector2(1, 1); t.Layer = i % 2; })
                    .With<Wanderer>(w => w.Home = at)
                    .With<Beater>()
                    .With<AnimationPlayer>(p => { p.AddState("Wobble", wobble); p.DefaultState = "Wobble"; });
            }
        });
        host = new HeadlessHost(new HeadlessOptions { Scenes = [scene], AssetsRoot = Path.GetTempPath() });
        host.Start("Bench");
        for (var i = 0; i < 5; i++) Frame();
    }

    /// <summary>Takes the animation event.</summary>
    private sealed class Beater : Component
    {
        public int Beats;
        public void Beat() => Beats++;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>One frame at 60 frames a second, then the draw list a real host would draw.</summary>
    [Benchmark]
    public int Frame()
    {
        host.Step(1.0 / 60);
        return host.Runtime.Rendering.BuildDrawList().Count;
    }
}
