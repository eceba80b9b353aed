using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Timing;

/// <summary>
/// One animal of a floor: waits for the one food of its species, accepts it once, refuses wrong food, and
/// idles between its frames meanwhile. Frames: 0 waiting, 1 accepting, 2 refusing, 3 fed, 4 and 5 idle.
/// Lifecycle: made by <see cref="Animals"/>; the first animal of the run builds the species table, which is
/// kept for the rest of the run; prepared by <see cref="SetAnimal"/>; one idle routine at a time; ends with its scene.
/// </summary>
public sealed class Animal : Component
{
    /// <summary>Folder of the animal frames.</summary>
    public const string SpriteFolder = "Sprites/Animals";

    /// <summary>Frames per species.</summary>
    public const int FrameCount = 7;

    public const int WaitingFrame = 0;

    /// <summary>Frame: accepting the food.</summary>
    public const int AcceptFrame = 1;

    /// <summary>Frame: refusing a food.</summary>
    public const int RefuseFrame = 2;

    /// <summary>Frame: fed.</summary>
    public const int DoneFrame = 3;

    /// <summary>The frames of this animal's species.</summary>
    public List<Sprite> sprites = new();

    /// <summary>True while the animal still waits for its food.</summary>
    public bool hungry;

    // The species table of one run: its sprites belong to that run's assets.
    private sealed class SpeciesTable
    {
        public List<List<Sprite>>? frames;
    }

    /// <summary>
    /// One list of seven frames per species, in species order, of the run on this thread; built once per run,
    /// by its first animal, from that run's assets (null before). Kept by the runtime, as <see cref="GameDirector.Instance"/> is.
    /// </summary>
    /// <exception cref="InvalidOperationException">Read off the frame thread.</exception>
    public static List<List<Sprite>>? allSpritesTemp => EngineRuntime.Running.Slot<SpeciesTable>()?.frames;

    private SpriteRenderer? spriteRenderer;
    private Routine? idle;
    private readonly WaitForSeconds idleWait = new(0);
    private bool idleStepping;
    private bool idleAgain;

    /// <summary>The frame shown, or -1 before the first.</summary>
    public int Frame { get; private set; } = -1;

    /// <inheritdoc />
    protected override void Awake()
    {
        var table = Runtime.State<SpeciesTable>();
        table.frames ??= SpriteTable(Runtime.Assets);
        spriteRenderer = GetComponent<SpriteRenderer>();
    }

    /// <summary>
    /// One list of the seven frames per species, in species order (the sprites are only read as far as
    /// their size; a species' pictures are decoded when its animals are drawn).
    /// </summary>
    public static List<List<Sprite>> SpriteTable(Engine.Assets.AssetStore assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        var baseNames = new List<string>();
        foreach (var sprite in assets.LoadAllSprites(SpriteFolder))
        {
            if (sprite.Name.Length < 4) continue;
            var baseName = sprite.Name[..^4];
            if (!baseNames.Contains(baseName)) baseNames.Add(baseName);
        }
        var table = new List<List<Sprite>>(baseNames.Count);
        foreach (var baseName in baseNames)
        {
            var frames = new List<Sprite>(FrameCount);
            for (var j = 0; j < FrameCount; j++)
            {
                var frame = assets.LoadSprite(SpriteFolder + "/" + baseName + "000" + j);
                if (frame is not null) frames.Add(frame);
            }
            table.Add(frames);
        }
        return table;
    }

    /// <summary>Prepares the animal for the floor: the species' frames, a random size and side, hungry and waiting.</summary>
    public void SetAnimal()
    {
        var species = GameDirector.Instance?.animalNum ?? 0;
        var table = Runtime.Slot<SpeciesTable>()?.frames;
        sprites = table is not null && species >= 0 && species < table.Count ? table[species] : new List<Sprite>();
        Show(WaitingFrame);
        var s = Runtime.Random.Range(0.8f, 1f);
        var m = Runtime.Random.Range(0, 2);
        Transform.LocalScale = new Vector3(s * (2 * m - 1), s, 1);
        hungry = true;
        SetDefault();
    }

    /// <summary>Offers a food kind: true when the hungry animal accepts it; a wrong kind is refused; a fed animal ignores it.</summary>
    public bool GetFood(int foodNum)
    {
        if (!hungry) return false;
        if (foodNum != (GameDirector.Instance?.animalNum ?? 0))
        {
            SetRefuse();
            return false;
        }
        SetAccept();
        hungry = false;
        return true;
    }

    /// <summary>Shows the accepting frame and tells the floor handler.</summary>
    public void SetAccept()
    {
        StopIdle();
        Show(AcceptFrame);
        FloorHandler.Instance?.AnimalFeeded();
        StartIdle();
    }

    /// <summary>Shows the refusing frame for one idle wait.</summary>
    public void SetRefuse()
    {
        StopIdle();
        Show(RefuseFrame);
        StartIdle();
    }

    /// <summary>Shows the fed frame for good.</summary>
    public void SetDone()
    {
        StopIdle();
        Show(DoneFrame);
    }

    private void SetDefault()
    {
        Show(WaitingFrame);
        StartIdle();
    }

    private void SetIdle()
    {
        Show(Runtime.Random.Range(0, 2) == 0 ? 4 : 5);
        StartIdle();
    }

    private void StartIdle()
    {
        // Asked for by the idle routine's own step: the same routine waits once more.
        if (idleStepping)
        {
            idleAgain = true;
            return;
        }
        idle = StartRoutine(Idle());
    }

    private void StopIdle()
    {
        idle?.Stop();
        idle = null;
    }

    /// <summary>
    /// The idle routine: waits 0.3 to 1 s, then steps the frames. A step that starts the idle routine again
    /// (every step but the one to the fed frame) goes on waiting in the same routine with the same wait, so
    /// an idling animal costs no allocation.
    /// </summary>
    private IEnumerator Idle()
    {
        do
        {
            idleWait.Seconds = Runtime.Random.Range(0.3f, 1f);
            yield return idleWait;
            idleStepping = true;
            idleAgain = false;
            try
            {
                if (Frame == WaitingFrame) SetIdle();
                else if (Frame == AcceptFrame) SetDone();
                else SetDefault();
            }
            finally { idleStepping = false; }
        }
        while (idleAgain);
    }

    private void Show(int frame)
    {
        Frame = frame;
        if (spriteRenderer is not null) spriteRenderer.Sprite = frame < sprites.Count ? sprites[frame] : null;
    }
}
