using System.Numerics;
using Engine.Animation;
using Engine.Audio;
using Engine.Core;
using Engine.Hosting;
using Engine.Physics2D;
using Engine.Rendering;
using Engine.Scenes;

namespace CountingGame.Tests.Rules;

/// <summary>Hand-built scenes of the game's components, and a headless host that runs them on a 1/64 s frame.</summary>
internal static class Fixtures
{
    public const double Frame = 1.0 / 64;
    public const int FoodLayer = 1;
    public const int TargetLayer = 2;

    public static HeadlessHost Host(int seed, params SceneDefinition[] scenes) =>
        new(new HeadlessOptions { Scenes = scenes, Seed = seed, AssetsRoot = TestAssets.Root, FrameSeconds = Frame });

    /// <summary>An empty scene of a name, for scenes a test only loads.</summary>
    public static SceneDefinition Empty(string name) => new(name, _ => { });

    public static AudioClip Clip(string name, double seconds) => AudioClip.Silence(name, (int)Math.Round(seconds * AudioMixer.SampleRate));

    public static Sprite Picture(string name) => new(name, 2, 2, new byte[16]);

    public static List<Sprite> Pictures(string stem, int count) => Enumerable.Range(0, count).Select(i => Picture(stem + i)).ToList();

    /// <summary>A clip of a state that marks its start on the object's <see cref="Recorder"/> and may call a method at its end.</summary>
    public static AnimationClip Marked(string state, float length, string? atEnd = null)
    {
        var events = new List<AnimationEvent> { new(0, "Mark", state) };
        if (atEnd is not null) events.Add(new AnimationEvent(length, atEnd));
        return new AnimationClip(state, length, false, Array.Empty<AnimationTrack>(), events);
    }

    public static void Camera(SceneBuilder b) => b.Object("Camera", null, new Vector3(0, 0, -10)).With<Camera>();

    public static GameObject Director(SceneBuilder b, int floorNum, int animalNum = 0, bool firstTime = false, float counterStep = 1f) =>
        b.Object("Director").With<GameDirector>(d =>
        {
            d.floorNum = floorNum;
            d.animalNum = animalNum;
            d.firstTimeElevator = firstTime;
            d.counterAnimDuration = counterStep;
        });

    /// <summary>The counter prop: its three states mark themselves and hide the counter at their end.</summary>
    public static GameObject Counter(SceneBuilder b, Vector3 at = default)
    {
        var counter = b.Object("Counter", null, at);
        counter.With<SpriteRenderer>().With<Recorder>().With<Counter>(c => c.sprites = Pictures("number", 11));
        var player = counter.AddComponent<AnimationPlayer>();
        foreach (var state in new[] { "Floor", "Stay", "Roof" }) player.AddState(state, Marked(state, 0.5f, "Disable"));
        return counter;
    }

    /// <summary>The cabin, hidden until a handler shows it; its door leaves mark "Open" and "Close".</summary>
    public static GameObject Cabin(SceneBuilder b)
    {
        var cabin = b.Object("Cabin");
        var eyes = new List<GameObject>();
        var doors = new List<GameObject>();
        for (var i = 0; i < 2; i++)
        {
            var eye = b.Object("Eye" + i, cabin).With<SpriteRenderer>().With<Eye>(e => e.sprites = [Picture("EyeOpen"), Picture("EyeShut")]);
            eyes.Add(eye);
            var door = b.Object("Door" + i, cabin).With<Recorder>();
            door.AddComponent<AnimationPlayer>().AddState("Open", Marked("Open", 1f)).AddState("Close", Marked("Close", 1f));
            doors.Add(door);
        }
        cabin.With<Elevator>(e =>
        {
            e.eyes = eyes;
            e.doorSides = doors;
        });
        cabin.SetActive(false);
        return cabin;
    }

    public static GameObject Background(SceneBuilder b)
    {
        var background = b.Object("Background");
        var pattern = b.Object("Pattern", background).With<SpriteRenderer>();
        var roof = b.Object("RoofScenery", background);
        background.With<Background>(g =>
        {
            g.pattern = pattern;
            g.roof = roof;
        });
        return background;
    }

    public static GameObject DragCanvas(SceneBuilder b) => b.Object("DragCanvas").With<Canvas>(c => c.SortingOrder = 10);

    /// <summary>A food item: a one-unit picture on the canvas with a trigger area that notices animals and boxes.</summary>
    public static ObjectTemplate FoodTemplate(bool withHighlight = false) => new("Food", (go, _) =>
    {
        go.With<UiImage>().With<Food>().With<TriggerArea2D>(t =>
        {
            t.Size = new Vector2(0.5f, 0.5f);
            t.Layer = FoodLayer;
            t.Mask = 1 << TargetLayer;
        });
        if (withHighlight)
        {
            go.With<Recorder>();
            var player = go.AddComponent<AnimationPlayer>();
            player.AddState("Hilight", Marked("Hilight", 0.5f));
            player.DefaultState = "Hilight";
            player.Enabled = false;
        }
    });

    public static ObjectTemplate AnimalTemplate(float size) => new("Animal", (go, _) =>
        go.With<SpriteRenderer>().With<Animal>().With<TriggerArea2D>(t =>
        {
            t.Size = new Vector2(size, size);
            t.Layer = TargetLayer;
            t.Mask = 1 << FoodLayer;
        }));

    /// <summary>
    /// A floor: the food canvas is created before the handler, so the five items exist when the handler sets the level up.
    /// </summary>
    public static SceneDefinition FloorScene(int floorNum, int animalNum, double zeroSeconds = 1.5, float animalSize = 1.2f) => new("Floor", b =>
    {
        Camera(b);
        Director(b, floorNum, animalNum);
        var cabin = Cabin(b);
        var counter = Counter(b, new Vector3(0, 4, 0));
        var background = Background(b);
        var drag = DragCanvas(b);
        var foodCanvas = b.Object("FoodCanvas").With<Canvas>().With<FoodFloorCanvas>(c => c.foodTemplate = FoodTemplate());
        b.Object("Animals").With<Animals>(a => a.animalTemplate = AnimalTemplate(animalSize));
        b.Object("Handler").With<FloorHandler>(h =>
        {
            h.elevator = cabin;
            h.counter = counter;
            h.dragCanvas = drag;
            h.foodCanvas = foodCanvas;
            h.backgroundGO = background;
        });
        b.Object("Voice").With<SoundPlayerFloor>(v =>
        {
            v.fail = Clip("fail", 0.25);
            v.zero = Clip("zero", zeroSeconds);
            v.counterAC = Enumerable.Range(1, 10).Select(i => Clip("count" + i, 0.5)).ToArray();
        });
    });

    /// <summary>The roof: boxes at the pyramid's centres, the big box at the right, the canvas before the handler.</summary>
    public static SceneDefinition RoofScene(float counterStep = 1f) => new("Roof", b =>
    {
        Camera(b);
        Director(b, 11, counterStep: counterStep);
        var cabin = Cabin(b);
        var cover = b.Object("Cover").With<Recorder>();
        var fade = cover.AddComponent<AnimationPlayer>();
        fade.AddState("Fade", Marked("Fade", 0.5f, "Disable"));
        fade.DefaultState = "Fade";
        fade.Enabled = false;
        cover.With<Cover>();
        var counter = Counter(b, new Vector3(0, 4, 0));
        var background = Background(b);
        var drag = DragCanvas(b);
        var boxesGO = b.Object("Boxes");
        var boxes = new List<GameObject>();
        for (var i = 0; i < 10; i++)
        {
            var id = i;
            var p = FoodRoofCanvas.foodPositions[i];
            boxes.Add(b.Object("Box" + i, boxesGO, new Vector3(p, 0)).With<Box>(x => x.id = id).With<TriggerArea2D>(TargetArea(1f)));
        }
        var bigBox = b.Object("BigBox", boxesGO, new Vector3(7, -2.5f, 0)).With<SpriteRenderer>().With<TriggerArea2D>(TargetArea(2f));
        boxesGO.With<Boxes>(x =>
        {
            x.boxes = boxes;
            x.bigBox = bigBox;
            x.bigBoxSprites = [Picture("BigBoxOut"), Picture("BigBoxIn")];
        });
        var board = b.Object("ExerciseBoard", null, new Vector3(1, 3, 0));
        var cells = Enumerable.Range(0, 5).Select(i => b.Object("Cell" + i, board).With<SpriteRenderer>()).ToList();
        board.With<ExerciseBoard>(x =>
        {
            x.numberSprites = Pictures("number", 11);
            x.plus = Picture("plus");
            x.minus = Picture("minus");
            x.equals = Picture("equals");
            x.question = Picture("question");
            x.cells = cells;
        });
        var foodCanvas = b.Object("FoodCanvas").With<Canvas>().With<FoodRoofCanvas>(c =>
        {
            c.foodTemplate = FoodTemplate(withHighlight: true);
            c.boxes = boxesGO;
        });
        b.Object("Handler").With<RoofHandler>(h =>
        {
            h.elevator = cabin;
            h.cover = cover;
            h.counter = counter;
            h.dragCanvas = drag;
            h.foodCanvas = foodCanvas;
            h.boxes = boxesGO;
            h.backgroundGO = background;
            h.exerciseBoard = board;
        });
        b.Object("Voice").With<SoundPlayerRoof>(v =>
        {
            v.tones = Enumerable.Range(1, 10).Select(i => Clip("tone" + i, 0.25)).ToArray();
            v.counter = Enumerable.Range(1, 10).Select(i => Clip("count" + i, 0.5)).ToArray();
        });
    });

    private static Action<TriggerArea2D> TargetArea(float size) => t =>
    {
        t.Size = new Vector2(size, size);
        t.Layer = TargetLayer;
        t.Mask = 1 << FoodLayer;
    };

    /// <summary>The names of the clips started so far, in order, with their start times in seconds.</summary>
    public static List<(string Name, double Time)> Starts(HeadlessHost host) =>
        host.Audio.Starts.Select(s => (s.ClipName, s.Sample / (double)AudioMixer.SampleRate)).ToList();

    /// <summary>The sample of the audio clock at a time, as the headless host renders it.</summary>
    public static long Sample(double seconds) => (long)Math.Round(seconds * AudioMixer.SampleRate);

    /// <summary>The start sample of the one start of a clip.</summary>
    public static long StartSample(HeadlessHost host, string clip) => host.Audio.Starts.Single(s => s.ClipName == clip).Sample;

    /// <summary>Steps frames until the condition holds; fails the test if it does not within the limit.</summary>
    public static void Until(HeadlessHost host, Func<bool> condition, double limit = 60, string? what = null) =>
        Assert.True(host.RunUntil(condition, limit), what ?? "the awaited moment never came");
}
