using System.Numerics;
using Engine.Audio;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;

namespace CountingGame.Tests.Scenes;

/// <summary>
/// One headless run of the game scenes with the real assets and a seeded random source: starts a scene,
/// steps the clock, presses panel buttons and drags food by screen points taken from world positions,
/// and reads what the offline audio output started.
/// </summary>
internal sealed class GameSession : IDisposable
{
    public const double Frame = 1.0 / 60;
    private int loads;

    public GameSession(string scene, int seed = 7, GameStartOptions? start = null, int width = 1920, int height = 1080,
        Action<EngineRuntime>? setUp = null, IReadOnlyList<Engine.Scenes.SceneDefinition>? scenes = null)
    {
        Host = new HeadlessHost(new HeadlessOptions
        {
            Scenes = scenes ?? GameScenes.All,
            Seed = seed,
            FrameSeconds = Frame,
            ScreenWidth = width,
            ScreenHeight = height,
        });
        if (start is not null) Runtime.AddService(start);
        setUp?.Invoke(Runtime);
        Runtime.Scenes.SceneLoaded += (_, _) => loads++;
        Host.Start(scene);
    }

    public HeadlessHost Host { get; }

    public EngineRuntime Runtime => Host.Runtime;

    public GameDirector Director => GameDirector.Instance ?? throw new InvalidOperationException("No director is live.");

    public string Scene => Runtime.Scenes.ActiveSceneName;

    public double Time => Host.Time;

    /// <summary>How many scenes have been loaded, the first included.</summary>
    public int Loads => loads;

    public T Find<T>() where T : class => Runtime.FindFirst<T>() ?? throw new InvalidOperationException($"No active {typeof(T).Name}.");

    public List<T> FindAll<T>() where T : class => Runtime.FindAll<T>();

    public AudioClip Clip(string path) => Runtime.Assets.LoadClip(path) ?? throw new InvalidOperationException($"No clip at {path}.");

    /// <summary>Every start of a clip so far, in order.</summary>
    public List<AudioStart> StartsOf(AudioClip clip) => Host.Audio.Starts.Where(s => ReferenceEquals(s.Clip, clip)).ToList();

    /// <summary>The one start of a clip; fails when it started never or more than once.</summary>
    public AudioStart OnlyStartOf(string path)
    {
        var starts = StartsOf(Clip(path));
        Assert.True(starts.Count == 1, $"{path} started {starts.Count} times.");
        return starts[0];
    }

    public void Run(double seconds) => Host.Advance(seconds);

    /// <summary>Runs until the condition holds; fails after the limit.</summary>
    public void RunUntil(Func<bool> condition, double limit, string what)
    {
        Assert.True(Host.RunUntil(condition, limit), $"Timed out after {limit} s waiting for {what} (at {Time:0.000} s, scene {Scene}).");
    }

    /// <summary>Runs until the next scene load and checks which scene came.</summary>
    public void RunUntilLoaded(string scene, double limit)
    {
        var before = loads;
        RunUntil(() => loads > before, limit, $"the scene {scene}");
        Assert.Equal(scene, Scene);
    }

    /// <summary>Runs until a clip has started (rendered on the audio clock) and returns that start.</summary>
    public AudioStart RunUntilStarted(string path, double limit)
    {
        var clip = Clip(path);
        var before = StartsOf(clip).Count;
        RunUntil(() => StartsOf(clip).Count > before, limit, $"the clip {path}");
        return StartsOf(clip)[before];
    }

    /// <summary>Presses the panel button of a floor where it is drawn.</summary>
    public void PressFloor(int floor)
    {
        var button = FindAll<ElevatorPanelButton>().Single(b => b.id == floor);
        Host.Click(button.Transform.Position);
    }

    /// <summary>Drags an item from where it is drawn to a world point, over a dozen frames.</summary>
    public void DragTo(Component item, Vector3 to) => Host.Drag(item.Transform.Position, to, 12);

    /// <summary>The sprite an object shows.</summary>
    public static Sprite? Shown(Component c) => c.GetComponent<SpriteRenderer>()?.Sprite;

    public static void AssertSampleClose(long expected, long actual, double toleranceSeconds, string what) =>
        Assert.True(Math.Abs(expected - actual) <= toleranceSeconds * AudioMixer.SampleRate,
            $"{what}: expected sample {expected} ({expected / (double)AudioMixer.SampleRate:0.0000} s), got {actual} ({actual / (double)AudioMixer.SampleRate:0.0000} s).");

    public void Dispose()
    {
        Host.Dispose();
    }
}
