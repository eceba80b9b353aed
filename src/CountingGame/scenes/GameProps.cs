using System.Numerics;
using Engine.Access;
using Engine.Animation;
using Engine.Audio;
using Engine.Core;
using Engine.Rendering;
using Engine.Scenes;

/// <summary>
/// Scene data that the three game scenes share: the camera, the director object, the development
/// control, the cabin with its doors and eyes, the counter, the room background and the drag surface.
/// Each method creates its objects at the point of the scene where it is called.
/// </summary>
public static class GameProps
{
    /// <summary>The main camera, fitted to the screen by a <c>ResizeView</c>.</summary>
    public static GameObject Camera(SceneBuilder b) =>
        b.Object("Main Camera", null, GameLayout.CameraPosition)
            .With<Camera>(c =>
            {
                c.OrthographicSize = GameLayout.CameraHalfHeight;
                c.BackgroundColor = Color.FromBytes(255, 214, 140);
            })
            .With<ResizeView>();

    /// <summary>
    /// The director object of the scene data. Only the first one of a run stays; it takes the start
    /// floor and species of <see cref="GameStartOptions"/> when the host registered them, and otherwise
    /// stands on <paramref name="floor"/>.
    /// </summary>
    public static GameObject Director(SceneBuilder b, int floor = 0)
    {
        var start = b.Runtime.GetService<GameStartOptions>();
        return b.Object("GameDirector").With<GameDirector>(d =>
        {
            d.firstTimeElevator = true;
            d.counterAnimDuration = 1f;
            d.floorRideDuration = 1f;
            d.floorNum = start?.Floor ?? floor;
            d.animalNum = start?.Species ?? 0;
            d.goodbye = b.Clip("Sounds/standard/goodbye");
        });
    }

    /// <summary>
    /// The development control: a small button in the top left corner that restarts the scene. It is
    /// shown in development runs only.
    /// </summary>
    public static GameObject Development(SceneBuilder b)
    {
        var canvas = b.Object("Development").With<Canvas>(c =>
        {
            c.Mode = CanvasMode.ScreenOverlay;
            c.SortingOrder = 1000;
        }).With<Development>();
        canvas.SetActive(b.Runtime.IsDevelopment);
        var development = canvas.GetComponent<Development>()!;
        var button = b.Object("Restart", canvas, new Vector3(76, -50, 0));
        button.With<UiImage>(i =>
        {
            i.Anchor = new Vector2(0, 1);
            i.Size = new Vector2(132, 66);
            i.Color = new Color(0, 0, 0, 0.45f);
        }).With<UiButton>(u => u.OnClick.Add(development.RestartLevel));
        b.Object("Label", button).With<UiText>(t =>
        {
            t.Anchor = new Vector2(0, 1);
            t.Size = new Vector2(132, 66);
            t.Text = "Restart";
            t.FontSize = 24;
        });
        return canvas;
    }

    /// <summary>
    /// The cabin around the view: its frame, the two door leaves (closed) with their "Open" and "Close"
    /// states, the two eyes in the header band, and its surround that hides what a window wider or taller
    /// than 16:9 would show beside the cabin (the open door leaves, the edge of the wallpaper).
    /// </summary>
    public static GameObject Cabin(SceneBuilder b)
    {
        var cabin = b.Object("Cabin").With<SpriteRenderer>(r =>
        {
            r.Sprite = b.Sprite("Sprites/Elevator/Cabin");
            r.SortingOrder = GameLayout.CabinOrder;
        });
        var left = Door(b, cabin, "DoorLeft", GameLayout.LeftDoorClosed, GameLayout.LeftDoorOpen);
        var right = Door(b, cabin, "DoorRight", GameLayout.RightDoorClosed, GameLayout.RightDoorOpen);
        var eyeSprites = new List<Sprite> { b.Sprite("Sprites/Elevator/EyeOpen")!, b.Sprite("Sprites/Elevator/EyeShut")! };
        var leftEye = Eye(b, cabin, "EyeLeft", GameLayout.LeftEye, eyeSprites);
        var rightEye = Eye(b, cabin, "EyeRight", GameLayout.RightEye, eyeSprites);
        Surround(b, cabin);
        return cabin.With<Elevator>(e =>
        {
            e.eyes = new List<GameObject> { leftEye, rightEye };
            e.doorSides = new List<GameObject> { left, right };
        });
    }

    private static void Surround(SceneBuilder b, GameObject cabin)
    {
        var canvas = b.Object("Surround", cabin).With<Canvas>(c =>
        {
            c.Mode = CanvasMode.World;
            c.SortingOrder = GameLayout.SurroundOrder;
        });
        var half = GameLayout.CabinHalfSize;
        var reach = GameLayout.SurroundReach;
        var tuck = GameLayout.SurroundTuck;
        var across = new Vector2(2 * (half.X + reach), reach);
        SurroundPart(b, canvas, "SurroundTop", new Vector2(0, half.Y + reach / 2 - tuck), across, GameLayout.SurroundTop);
        // The doorway reaches the cabin's bottom edge: the part below it meets the edge without tucking under.
        SurroundPart(b, canvas, "SurroundBottom", new Vector2(0, -half.Y - reach / 2), across, GameLayout.SurroundBottom);
        // Beside the cabin, bands that follow the frame's shading from top to bottom.
        var band = 2 * half.Y / GameLayout.SurroundBands;
        var sideX = half.X + reach / 2 - tuck;
        for (var i = 0; i < GameLayout.SurroundBands; i++)
        {
            var y = half.Y - (i + 0.5f) * band;
            var color = GameLayout.SurroundTop.Lerp(GameLayout.SurroundBottom, (i + 0.5f) / GameLayout.SurroundBands);
            var size = new Vector2(reach, band + tuck);
            SurroundPart(b, canvas, "SurroundLeft", new Vector2(-sideX, y), size, color);
            SurroundPart(b, canvas, "SurroundRight", new Vector2(sideX, y), size, color);
        }
    }

    private static void SurroundPart(SceneBuilder b, GameObject canvas, string name, Vector2 centre, Vector2 size, Color color) =>
        b.Object(name, canvas, centre.X, centre.Y).With<UiImage>(i =>
        {
            i.Size = size;
            i.Color = color;
            i.RaycastTarget = false;
        });

    private static GameObject Door(SceneBuilder b, GameObject cabin, string name, Vector2 closed, Vector2 open) =>
        b.Object(name, cabin, closed.X, closed.Y)
            .With<SpriteRenderer>(r =>
            {
                r.Sprite = b.Sprite("Sprites/Elevator/" + name);
                r.SortingOrder = GameLayout.DoorOrder;
            })
            .With<AnimationPlayer>(p => p
                .AddState(GameAnimations.Open, GameAnimations.Door(GameAnimations.Open, closed, open))
                .AddState(GameAnimations.Close, GameAnimations.Door(GameAnimations.Close, open, closed)));

    private static GameObject Eye(SceneBuilder b, GameObject cabin, string name, Vector3 position, List<Sprite> sprites) =>
        b.Object(name, cabin, position)
            .With<SpriteRenderer>(r =>
            {
                r.Sprite = sprites[0];
                r.SortingOrder = GameLayout.EyeOrder;
            })
            .With<Eye>(e => e.sprites = sprites);

    /// <summary>
    /// The counter prop under a placing object (position and size of this scene), with the states
    /// "Floor", "Stay" and "Roof". Returns the object that carries the <c>Counter</c>.
    /// </summary>
    public static GameObject Counter(SceneBuilder b, Vector3 position, float scale, bool visible)
    {
        var place = b.Object("CounterPlace", null, position);
        place.Transform.LocalScale = new Vector3(scale, scale, 1);
        var sprites = Enumerable.Range(0, 11).Select(n => b.Sprite($"Sprites/Counter/Number{n:00}")!).ToList();
        var counter = b.Object("Counter", place)
            .With<SpriteRenderer>(r =>
            {
                r.Sprite = sprites[0];
                r.SortingOrder = GameLayout.CounterOrder;
            })
            .With<Counter>(c =>
            {
                c.sprites = sprites;
                c.contrastSprites = ContrastNumbers(b);
            })
            .With<AnimationPlayer>(p => p
                .AddState(GameAnimations.Floor, GameAnimations.CounterFloor())
                .AddState(GameAnimations.Stay, GameAnimations.CounterStay())
                .AddState(GameAnimations.Roof, GameAnimations.CounterRoof())
                .AddState(GameAnimations.Calm(GameAnimations.Floor), GameAnimations.CounterFloorCalm())
                .AddState(GameAnimations.Calm(GameAnimations.Stay), GameAnimations.CounterStayCalm())
                .AddState(GameAnimations.Calm(GameAnimations.Roof), GameAnimations.CounterRoofCalm()));
        counter.SetActive(visible);
        return counter;
    }

    /// <summary>The numbers 0 to 10 for high contrast: dark on a white face in the number's coloured ring.</summary>
    public static List<Sprite> ContrastNumbers(SceneBuilder b) =>
        Enumerable.Range(0, 11).Select(n => b.Sprite($"Sprites/Counter/Contrast/Number{n:00}")!).ToList();

    /// <summary>The room background: the pattern that the level sets, and the roof scenery (hidden off the roof).</summary>
    public static GameObject Background(SceneBuilder b)
    {
        var background = b.Object("Background");
        var pattern = b.Object("Pattern", background).With<SpriteRenderer>(r => r.SortingOrder = GameLayout.PatternOrder);
        var roof = b.Object("RoofScenery", background).With<SpriteRenderer>(r =>
        {
            r.Sprite = b.Sprite("Sprites/Roof/Scenery");
            r.SortingOrder = GameLayout.SceneryOrder;
        });
        roof.SetActive(false);
        return background.With<Background>(g =>
        {
            g.pattern = pattern;
            g.roof = roof;
        });
    }

    /// <summary>The clips of a numbered series, from <paramref name="first"/> to <paramref name="last"/>, by their paths.</summary>
    public static AudioClip[] Clips(SceneBuilder b, int first, int last, Func<int, string> path) =>
        Enumerable.Range(first, last - first + 1).Select(n => b.Clip(path(n))!).ToArray();

    /// <summary>A world canvas for items at rest or being dragged, at a drawing order and scale.</summary>
    public static GameObject WorldCanvas(SceneBuilder b, string name, int order, float scale = 1f)
    {
        var canvas = b.Object(name).With<Canvas>(c =>
        {
            c.Mode = CanvasMode.World;
            c.SortingOrder = order;
        });
        canvas.Transform.LocalScale = new Vector3(scale, scale, 1);
        return canvas;
    }

    /// <summary>
    /// The clear surface over the whole view, under the food, that takes the taps beside the food items and
    /// carries the <c>FoodPicker</c> (tap to pick, tap to place).
    /// </summary>
    public static GameObject TapSurface(SceneBuilder b)
    {
        var canvas = WorldCanvas(b, "TapCanvas", GameLayout.TapSurfaceOrder);
        return b.Object("TapSurface", canvas).With<UiImage>(i =>
        {
            i.Size = GameLayout.TapSurfaceSize;
            i.Color = Color.Clear;
        }).With<FoodPicker>();
    }

    /// <summary>The names spoken while scanning: the ten foods and the ten animals.</summary>
    public static GameObject ScanNames(SceneBuilder b) =>
        b.Object("ScanNames").With<ScanNames>(n =>
        {
            n.foodNames = Clips(b, 0, 9, global::ScanNames.FoodPath);
            n.animalNames = Clips(b, 0, 9, global::ScanNames.AnimalPath);
        });

    /// <summary>The speaker button in the cabin's header band that says the floor's introduction or the roof's exercise again.</summary>
    public static GameObject SayAgain(SceneBuilder b)
    {
        var canvas = WorldCanvas(b, "SayAgainCanvas", GameLayout.SayAgainOrder);
        var button = b.Object("SayAgain", canvas, GameLayout.SayAgainPosition)
            .With<UiImage>(i =>
            {
                i.Sprite = b.Sprite("Sprites/Elevator/SayAgain");
                i.Size = GameLayout.SayAgainSize;
            })
            .With<SayAgainButton>()
            .With<Outline>()
            .With<Selectable>(s => s.Group = GameLayout.SayAgainGroup);
        return button.With<UiButton>(u => u.OnClick.Add(button.GetComponent<SayAgainButton>()!.Clicked));
    }
}
