using Engine.Animation;
using Engine.Assets;
using Engine.Audio;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;

namespace CountingGame.Tests.Rules;

/// <summary>
/// The shipped game scenes run headless on a 1/64 s frame over the shipped pictures, with every clip of
/// the assets folder replaced in memory by a silence of a set length (<see cref="ClipLengths"/>): every
/// length is a whole number of frames, so waits and starts land on exact frames and a test can name the
/// moment a line ends. Clips are named by their path below <c>Sounds/</c> ("elevator/floor_04").
/// </summary>
internal static class RuleGame
{
    public const double Frame = 1.0 / 64;

    private const string SoundsFolder = "Sounds/";

    /// <summary>Set lengths in seconds by path prefix below <c>Sounds/</c>; the first match wins, 0.5 s for the rest.</summary>
    public static readonly (string Prefix, double Seconds)[] ClipLengths =
    [
        ("elevator/intro", 1.5),
        ("elevator/floor_", 1.25), // longer than a ride step: each passing name cuts off the one before
        ("elevator/reached_", 0.75),
        ("effects/ring", 0.5),
        ("effects/fail", 0.25),
        ("effects/tone_", 0.25),
        ("standard/zero", 1.5),
        ("standard/counter/", 0.5),
        ("standard/summary/", 1.25),
        ("bonus/counter/", 0.5),
        ("bonus/intro_01_food/", 0.5),
        ("bonus/intro_02_verbs/", 0.25),
        ("bonus/intro_03_action/", 0.75),
        ("bonus/summary_action/", 1.5),
    ];

    /// <summary>Set lengths of the floor's animal lines, by the end of their names.</summary>
    private static readonly (string Suffix, double Seconds)[] AnimalLines =
    [
        ("_intro_singular", 0.5),
        ("_intro_plural", 0.75),
        ("_refuse", 0.25),
        ("_finish", 1.0),
    ];

    public const double IntroSingular = 0.5;
    public const double IntroPlural = 0.75;
    public const double Refuse = 0.25;
    public const double Finish = 1.0;
    public const double FloorSummary = 1.25;
    public const double RoofFood = 0.5;
    public const double RoofVerbs = 0.25;
    public const double RoofAction = 0.75;
    public const double RoofSummary = 1.5;
    public const double Intro = 1.5;
    public const double Arrival = 0.75;
    public const double Ring = 0.5;

    /// <summary>The species' names as the asset paths spell them, in species order.</summary>
    public static readonly string[] Names = ["gorila", "chameleon", "lenochod", "levhart", "mroz", "pav", "ponik", "pudl", "robot", "ufo"];

    private static readonly Lazy<IReadOnlyList<(string Path, AudioClip Clip)>> clips = new(MakeClips);
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<HeadlessHost, PlayLog> plays = new();

    /// <summary>Every clip path of the assets folder with its silence, made once per test run.</summary>
    public static IReadOnlyList<(string Path, AudioClip Clip)> Clips => clips.Value;

    public static double LengthOf(string name)
    {
        foreach (var (prefix, seconds) in ClipLengths)
            if (name.StartsWith(prefix, StringComparison.Ordinal)) return seconds;
        if (name.StartsWith("standard/animals/", StringComparison.Ordinal))
            foreach (var (suffix, seconds) in AnimalLines)
                if (name.EndsWith(suffix, StringComparison.Ordinal)) return seconds;
        return 0.5;
    }

    private static List<(string Path, AudioClip Clip)> MakeClips()
    {
        var root = AssetStore.FindAssetsFolder();
        var sounds = Path.Combine(root, "Sounds");
        var list = new List<(string, AudioClip)>();
        foreach (var file in Directory.EnumerateFiles(sounds, "*.*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            if (Path.GetExtension(file) is not (".ogg" or ".wav")) continue;
            var relative = Path.GetRelativePath(root, file).Replace('\\', '/');
            var path = relative[..^Path.GetExtension(file).Length];
            var name = path[SoundsFolder.Length..];
            list.Add((path, AudioClip.Silence(name, (int)Math.Round(LengthOf(name) * AudioMixer.SampleRate))));
        }
        return list;
    }

    /// <summary>
    /// A host of the game scenes (and <paramref name="extraScenes"/> after them) started in
    /// <paramref name="scene"/>: the director stands on <paramref name="floor"/> with
    /// <paramref name="species"/> (the scene's own values when null); <paramref name="beforeStart"/> may
    /// set the runtime up before the scene is built and <paramref name="director"/> change the director
    /// before the first frame. No frame has run yet.
    /// </summary>
    public static HeadlessHost Start(string scene, int seed = 1, int? floor = null, int? species = null,
        Action<GameDirector>? director = null, Action<EngineRuntime>? beforeStart = null,
        int width = 1920, int height = 1080, params SceneDefinition[] extraScenes)
    {
        var host = new HeadlessHost(new HeadlessOptions
        {
            Scenes = [.. GameScenes.All, .. extraScenes],
            Seed = seed,
            FrameSeconds = Frame,
            ScreenWidth = width,
            ScreenHeight = height,
        });
        foreach (var (path, clip) in Clips) host.Runtime.Assets.AddClip(path, clip);
        if (floor is not null || species is not null) host.Runtime.AddService(new GameStartOptions { Floor = floor, Species = species });
        beforeStart?.Invoke(host.Runtime);
        plays.Add(host, new PlayLog(host));
        host.Start(scene);
        if (director is not null) director(GameDirector.Instance!);
        return host;
    }

    /// <summary>The animation states started in a host's run since it was made.</summary>
    public static PlayLog Plays(HeadlessHost host) => plays.TryGetValue(host, out var log) ? log : throw new InvalidOperationException("The host was not started by RuleGame.");

    /// <summary>A silent clip of a name and length, for a line a test puts in the scene's place.</summary>
    public static AudioClip Clip(string name, double seconds) => AudioClip.Silence(name, (int)Math.Round(seconds * AudioMixer.SampleRate));

    /// <summary>The clips started so far, in order, by name, with their start times in seconds.</summary>
    public static List<(string Name, double Time)> Starts(HeadlessHost host) =>
        host.Audio.Starts.Select(s => (s.ClipName, s.Sample / (double)AudioMixer.SampleRate)).ToList();

    /// <summary>The sample of the audio clock at a time, as the headless host renders it.</summary>
    public static long Sample(double seconds) => (long)Math.Round(seconds * AudioMixer.SampleRate);

    /// <summary>The start sample of the one start of a clip.</summary>
    public static long StartSample(HeadlessHost host, string clip) => host.Audio.Starts.Single(s => s.ClipName == clip).Sample;

    /// <summary>Steps frames until the condition holds; fails the test if it does not within the limit.</summary>
    public static void Until(HeadlessHost host, Func<bool> condition, double limit = 60, string? what = null) =>
        Assert.True(host.RunUntil(condition, limit), what ?? "the awaited moment never came");

    public static string Scene(HeadlessHost host) => host.Runtime.Scenes.ActiveSceneName;

    public static GameObject Named(HeadlessHost host, string name) =>
        host.Runtime.Objects.First(o => o.Name == name && !o.IsDestroyed);

    /// <summary>The name of the sprite an object shows, or null.</summary>
    public static string? Shown(GameObject go) => go.GetComponent<SpriteRenderer>()?.Sprite?.Name;
}

/// <summary>
/// Which animation states were started on which objects, and when: read once at the start of every
/// frame (for the frame before) and when <see cref="Of"/> is asked. A start is a player that plays its
/// state from its beginning; its time is that of the frame whose animation pass first sampled it, and
/// the sprite is what the object showed after that frame.
/// </summary>
internal sealed class PlayLog
{
    private readonly EngineRuntime runtime;
    private readonly Dictionary<AnimationPlayer, (string? State, float Time, bool Playing)> seen = new(ReferenceEqualityComparer.Instance);
    private readonly List<(AnimationPlayer Player, double Time, string State, string? Sprite)> starts = new();
    private double lastFrame;

    public PlayLog(HeadlessHost host)
    {
        runtime = host.Runtime;
        lastFrame = runtime.Time.FrameTime;
        runtime.AddFramePump(() =>
        {
            Read(lastFrame);
            lastFrame = runtime.Time.FrameTime;
        });
    }

    /// <summary>The starts on objects of a name, in order, as (time, state, sprite); a live view that reads again at each use.</summary>
    public IReadOnlyList<(double Time, string Mark, string? Sprite)> Of(string objectName) =>
        new Live(() => Select(s => s.Player.GameObject.Name == objectName));

    /// <summary>The starts on one object, in order; a live view that reads again at each use.</summary>
    public IReadOnlyList<(double Time, string Mark, string? Sprite)> Of(GameObject go) =>
        new Live(() => Select(s => s.Player.GameObject == go));

    private List<(double Time, string Mark, string? Sprite)> Select(Func<(AnimationPlayer Player, double Time, string State, string? Sprite), bool> which)
    {
        Read(runtime.Time.FrameTime);
        return starts.Where(which).Select(s => (s.Time, s.State, s.Sprite)).ToList();
    }

    private sealed class Live(Func<List<(double Time, string Mark, string? Sprite)>> read) : IReadOnlyList<(double Time, string Mark, string? Sprite)>
    {
        public int Count => read().Count;

        public (double Time, string Mark, string? Sprite) this[int index] => read()[index];

        public IEnumerator<(double Time, string Mark, string? Sprite)> GetEnumerator() => read().GetEnumerator();

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    private void Read(double time)
    {
        foreach (var player in runtime.FindAll<AnimationPlayer>(includeInactive: true))
        {
            var now = (player.CurrentState, player.StateTime, player.IsPlaying);
            var fresh = now.IsPlaying && now.StateTime == 0 && now.CurrentState is not null;
            if (fresh && !(seen.TryGetValue(player, out var before) && before == now))
                starts.Add((player, time, now.CurrentState!, RuleGame.Shown(player.GameObject)));
            seen[player] = now;
        }
    }
}
