using System.Numerics;
using Engine.Access;
using Engine.Animation;
using Engine.Assets;
using Engine.Audio;
using Engine.Diagnostics;
using Engine.Input;
using Engine.Physics2D;
using Engine.Randomness;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Timing;
using Engine.Tweening;

namespace Engine.Core;

/// <summary>
/// One running game: its objects and components, scenes, time, routines, tweens, animation, trigger areas,
/// input, assets, audio and services. A host creates it, calls <see cref="Frame"/> once a frame on the main
/// thread, draws what <see cref="Rendering"/> describes, and disposes it at the end, which destroys every object.
/// </summary>
public sealed class EngineRuntime : IDisposable
{
    private readonly ObjectLifecycle lifecycle;
    private readonly Dictionary<Type, object> services = new();
    private readonly Dictionary<Type, object> slots = new();
    private readonly List<Action> pumps = new();
    private bool disposed;

    [ThreadStatic]
    private static EngineRuntime? current;

    /// <summary>Creates a runtime from its options; it becomes the <see cref="Current"/> runtime of the calling thread.</summary>
    public EngineRuntime(RuntimeOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        current = this;
        Log = options.Log ?? new Log();
        Time = new GameTime();
        Scheduler = new Scheduler(Time);
        Random = options.Random ?? new RandomSource();
        Assets = options.Assets ?? new AssetStore(options.AssetsRoot ?? AssetStore.FindAssetsFolder(), Log);
        Audio = new AudioSystem(options.Mixer ?? new AudioMixer());
        Input = new InputState();
        Screen = new ScreenInfo { Width = options.ScreenWidth, Height = options.ScreenHeight };
        lifecycle = new ObjectLifecycle(this);
        Scenes = new SceneManager(options.Scenes, lifecycle);
        Tweens = new TweenService(this);
        Triggers = new TriggerSystem(this);
        Animations = new AnimationSystem();
        Rendering = new RenderWorld(this);
        Pointer = new PointerSystem(this);
        Access = new AccessSettings();
        Selection = new SelectionService(this, Access);
    }

    /// <summary>
    /// The runtime whose main loop runs on the calling thread, for class-wide code (such as static event
    /// channels) that must reach the running scenes without a reference. The rule: a runtime becomes current
    /// on its thread when it is created, at the start of each of its <see cref="Frame"/>s and
    /// <see cref="StartScene(string)"/>, and while it is disposed; a disposed runtime is never current (null
    /// then, and on a thread where no runtime was made). Code on another thread, or between two runtimes'
    /// frames, must not rely on it. This is the only place that reads the per-thread runtime.
    /// </summary>
    public static EngineRuntime? Current => current is { disposed: false } ? current : null;

    /// <summary>
    /// The runtime whose main loop runs on the calling thread (<see cref="Current"/>, whose comment gives the rule),
    /// for class-wide state kept on it (<see cref="Slot{T}"/>).
    /// </summary>
    /// <exception cref="InvalidOperationException">No runtime runs on this thread: frame state was read off the frame thread.</exception>
    public static EngineRuntime Running => Current ?? throw new InvalidOperationException(
        "No runtime runs its frames on this thread: the game's and the template's class-wide state belongs to the thread that runs the frame.");

    /// <summary>The one object of type <typeparamref name="T"/> that this run keeps (a scene controller's <c>Instance</c>), or null.</summary>
    public T? Slot<T>() where T : class => slots.TryGetValue(typeof(T), out var value) ? (T)value : null;

    /// <summary>
    /// This run's one object of type <typeparamref name="T"/>, made on first use: where a type's class-wide state
    /// (its single instance, a session, a table read from the assets) is kept, so that each run has its own.
    /// </summary>
    public T State<T>() where T : class, new()
    {
        if (slots.TryGetValue(typeof(T), out var value)) return (T)value;
        var made = new T();
        slots[typeof(T)] = made;
        return made;
    }

    /// <summary>Keeps <paramref name="value"/> as this run's one object of type <typeparamref name="T"/>; null empties the slot.</summary>
    public void SetSlot<T>(T? value) where T : class
    {
        if (value is null) slots.Remove(typeof(T));
        else slots[typeof(T)] = value;
    }

    public Log Log { get; }

    /// <summary>
    /// Whether an exception thrown by a component's hook or routine ends the frame (tests, where a fault
    /// must show) or is logged with the component's name while the game goes on (a player's run).
    /// </summary>
    public bool RethrowComponentExceptions { get; set; } = true;

    /// <summary>True in a development run (development controls are on).</summary>
    public bool IsDevelopment { get; set; }

    public GameTime Time { get; }

    /// <summary>Routines and delayed calls.</summary>
    public Scheduler Scheduler { get; }

    /// <summary>Random numbers.</summary>
    public RandomSource Random { get; }

    /// <summary>Assets by path.</summary>
    public AssetStore Assets { get; }

    /// <summary>Audio mixer and clock.</summary>
    public AudioSystem Audio { get; }

    /// <summary>This frame's input.</summary>
    public InputState Input { get; }

    /// <summary>The size of the screen or window in pixels.</summary>
    public ScreenInfo Screen { get; }

    /// <summary>The build list and the running scene.</summary>
    public SceneManager Scenes { get; }

    public TweenService Tweens { get; }

    /// <summary>2D trigger areas.</summary>
    public TriggerSystem Triggers { get; }

    /// <summary>Animation players.</summary>
    public AnimationSystem Animations { get; }

    /// <summary>What is drawn, for the host's renderer, and pointer hit tests.</summary>
    public RenderWorld Rendering { get; }

    /// <summary>Pointer events on interface elements.</summary>
    public PointerSystem Pointer { get; }

    /// <summary>High contrast, less motion and scanning, as a grown-up set them.</summary>
    public AccessSettings Access { get; }

    /// <summary>Choosing by keys and by one-switch scanning.</summary>
    public SelectionService Selection { get; }

    /// <summary>
    /// Runs one frame: pointer events, Start of new components, Update, due routines and delayed calls,
    /// animation players, tweens, trigger areas, then deferred destroys and scene loads; at its end the
    /// input forgets what happened in this frame (keys stay held).
    /// </summary>
    public void Frame(double realDeltaSeconds)
    {
        ThrowIfDisposed();
        current = this;
        Time.BeginFrame(realDeltaSeconds);
        foreach (var pump in pumps) pump();
        Pointer.Dispatch();
        Selection.Step();
        lifecycle.RunStarts();
        lifecycle.RunUpdates();
        Scheduler.RunDue();
        Animations.Sample(Time.DeltaTime);
        Tweens.Advance();
        Triggers.Step();
        lifecycle.EndOfStep(Scenes);
        Input.EndFrame();
    }

    /// <summary>Adds work the loop runs at the start of every frame, before input events (for example applying finished HTTP answers).</summary>
    public void AddFramePump(Action pump) => pumps.Add(pump ?? throw new ArgumentNullException(nameof(pump)));

    /// <summary>Registers a platform service for components to find.</summary>
    public void AddService<T>(T service) where T : class => services[typeof(T)] = service ?? throw new ArgumentNullException(nameof(service));

    /// <summary>A platform service registered by the host, or null.</summary>
    public T? GetService<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>A platform service registered by the host; throws when the host registered none.</summary>
    public T RequireService<T>() where T : class =>
        GetService<T>() ?? throw new InvalidOperationException($"The host registered no {typeof(T).Name}.");

    /// <summary>
    /// For an exception filter around a component's code: in a player's run logs the failure with the
    /// component's name and answers true (the exception is caught); otherwise answers false (it goes on).
    /// </summary>
    internal bool ReportFailure(Component c, Exception e)
    {
        if (RethrowComponentExceptions) return false;
        Log.Error($"{c.GetType().Name} on '{(c.IsDestroyedInternal ? "(destroyed)" : c.GameObject.Name)}' failed: {e}");
        return true;
    }

    /// <summary>
    /// As <see cref="ReportFailure(Component, Exception)"/> for game code that no component owns, such as a
    /// tween's completion: <paramref name="what"/> names the call and <paramref name="target"/> its object.
    /// </summary>
    internal bool ReportFailure(string what, GameObject target, Exception e)
    {
        if (RethrowComponentExceptions) return false;
        Log.Error($"{what} on '{target.Name}' failed: {e}");
        return true;
    }

    /// <summary>The objects and their lifecycle passes, for the engine's own types.</summary>
    internal ObjectLifecycle Lifecycle => lifecycle;

    /// <summary>
    /// The main camera: the first active camera in creation order. Found once and kept until an object or
    /// a component is created, destroyed, shown, hidden, moved in the hierarchy, enabled or disabled.
    /// </summary>
    public Camera? MainCamera => lifecycle.MainCamera;

    /// <summary>Every live object in creation order.</summary>
    public IReadOnlyList<GameObject> Objects => lifecycle.Objects;

    /// <summary>Creates an empty root object. Inside a scene or template build, Awake waits until the build is complete.</summary>
    public GameObject CreateObject(string name)
    {
        ThrowIfDisposed();
        return lifecycle.CreateObject(name);
    }

    /// <summary>Makes a copy of a template at a world position, under a parent keeping that world position.</summary>
    public GameObject Instantiate(ObjectTemplate template, Vector3 position, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        return lifecycle.Build((runtime: this, template, position, parent), static s =>
        {
            var root = s.runtime.CreateObject(s.template.Name);
            s.template.Build(root, new SceneBuilder(s.runtime));
            root.Transform.Position = s.position;
            if (s.parent is not null) root.Transform.SetParent(s.parent, true);
            return root;
        });
    }

    /// <summary>Destroys an object and its children at the end of the step.</summary>
    public void Destroy(GameObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        lifecycle.Destroy(target);
    }

    /// <summary>Keeps an object's root alive across scene loads.</summary>
    public void DontDestroyOnLoad(GameObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var root = target.Transform;
        while (root.Parent is not null) root = root.Parent;
        root.GameObject.SurvivesSceneLoads = true;
    }

    /// <summary>The first component of a kind on an active object, in creation order.</summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var go in lifecycle.Objects)
        {
            if (go.IsDestroyed || (!includeInactive && !go.ActiveInHierarchy)) continue;
            var c = go.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Every component of a kind on active objects, in creation order.</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var go in lifecycle.Objects)
        {
            if (go.IsDestroyed || (!includeInactive && !go.ActiveInHierarchy)) continue;
            list.AddRange(go.GetComponents<T>());
        }
        return list;
    }

    /// <summary>Finds an active object by name, or null.</summary>
    public GameObject? Find(string name) => lifecycle.Objects.Find(o => o.Name == name && o.ActiveInHierarchy);

    /// <summary>Loads the first scene at once (before the first frame), by name.</summary>
    public void StartScene(string name)
    {
        ThrowIfDisposed();
        current = this;
        Scenes.LoadScene(name);
        Scenes.ApplyPending();
    }

    /// <summary>Loads the first scene at once (before the first frame), by build index.</summary>
    public void StartScene(int buildIndex)
    {
        ThrowIfDisposed();
        current = this;
        Scenes.LoadScene(buildIndex);
        Scenes.ApplyPending();
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(disposed, this);

    /// <summary>
    /// Destroys every object, surviving ones included, and forgets what the run kept. The objects' OnDestroy
    /// hooks run with this runtime current, on whichever thread disposes it; afterwards the thread's runtime is
    /// the one it had before, or none.
    /// </summary>
    public void Dispose()
    {
        if (disposed) return;
        var before = current;
        current = this;
        try
        {
            lifecycle.DestroyAll();
        }
        finally
        {
            disposed = true;
            slots.Clear();
            current = before == this ? null : before;
        }
    }
}
