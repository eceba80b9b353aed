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
public sealed class EngineRuntime : IDisposable, ISceneHost
{
    private readonly List<GameObject> objects = new();
    private readonly List<Component> components = new();
    private readonly List<Component> pendingStart = new();
    private readonly List<GameObject> pendingRegistration = new();
    private readonly List<GameObject> destroyQueue = new();
    private readonly Dictionary<Type, object> services = new();
    private readonly List<Action> pumps = new();
    private int buildDepth;
    private long creationCounter;
    private bool componentsDirty;
    private Camera? mainCamera;
    private bool mainCameraKnown;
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
        Scenes = new SceneManager(options.Scenes, this);
        Tweens = new TweenService(this);
        Triggers = new TriggerSystem(this);
        Animations = new AnimationSystem();
        Rendering = new RenderWorld(this);
        Pointer = new PointerSystem(this);
        Access = new AccessSettings();
        Selection = new SelectionService(this, Access);
    }

    /// <summary>
    /// The runtime whose main loop runs on the calling thread: the one last created or last stepped by
    /// <see cref="Frame"/> on this thread; null when there is none or it has been disposed. For class-wide
    /// code (such as static event channels) that must reach the running scenes without a reference.
    /// </summary>
    public static EngineRuntime? Current => current;

    /// <summary>The log.</summary>
    public Log Log { get; }

    /// <summary>
    /// Whether an exception thrown by a component's hook or routine ends the frame (tests, where a fault
    /// must show) or is logged with the component's name while the game goes on (a player's run).
    /// </summary>
    public bool RethrowComponentExceptions { get; set; } = true;

    private enum Hook { Awake, OnEnable, Start, Update, OnDisable, OnDestroy }

    /// <summary>Runs one of a component's hooks under <see cref="RethrowComponentExceptions"/>, without allocating.</summary>
    private void Run(Component c, Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.Awake: c.RunAwake(); break;
                case Hook.OnEnable: c.RunOnEnable(); break;
                case Hook.Start: c.RunStart(); break;
                case Hook.OnDisable: c.RunOnDisable(); break;
                case Hook.OnDestroy: c.RunOnDestroy(); break;
                default: c.RunUpdate(); break;
            }
        }
        catch (Exception e) when (ReportFailure(c, e)) { }
    }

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

    /// <summary>True in a development run (development controls are on).</summary>
    public bool IsDevelopment { get; set; }

    /// <summary>Game time.</summary>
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

    /// <summary>Tweens.</summary>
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
    /// The main camera: the first active camera in creation order. Found once and kept until an object or
    /// a component is created, destroyed, shown, hidden, moved in the hierarchy, enabled or disabled.
    /// </summary>
    public Camera? MainCamera
    {
        get
        {
            if (mainCameraKnown) return mainCamera;
            mainCamera = null;
            foreach (var go in objects)
            {
                if (!go.ActiveInHierarchy) continue;
                var cam = go.GetComponent<Camera>();
                if (cam is { Enabled: true })
                {
                    mainCamera = cam;
                    break;
                }
            }
            mainCameraKnown = true;
            return mainCamera;
        }
    }

    /// <summary>Makes the next <see cref="MainCamera"/> look again.</summary>
    private void ForgetMainCamera()
    {
        mainCameraKnown = false;
        mainCamera = null;
    }

    /// <summary>Every live object in creation order.</summary>
    public IReadOnlyList<GameObject> Objects => objects;

    /// <summary>The object list itself, for the engine's loops.</summary>
    internal List<GameObject> ObjectList => objects;

    /// <summary>Adds work the loop runs at the start of every frame, before input events (for example applying finished HTTP answers).</summary>
    public void AddFramePump(Action pump) => pumps.Add(pump ?? throw new ArgumentNullException(nameof(pump)));

    /// <summary>Registers a platform service for components to find.</summary>
    public void AddService<T>(T service) where T : class => services[typeof(T)] = service ?? throw new ArgumentNullException(nameof(service));

    /// <summary>A platform service registered by the host, or null.</summary>
    public T? GetService<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>A platform service registered by the host; throws when the host registered none.</summary>
    public T RequireService<T>() where T : class =>
        GetService<T>() ?? throw new InvalidOperationException($"The host registered no {typeof(T).Name}.");

    /// <summary>Creates an empty root object. Inside a scene or template build, Awake waits until the build is complete.</summary>
    public GameObject CreateObject(string name)
    {
        ThrowIfDisposed();
        var go = new GameObject(this, name) { CreationOrder = creationCounter++ };
        ForgetMainCamera();
        objects.Add(go);
        if (buildDepth > 0) pendingRegistration.Add(go);
        else Register(go);
        return go;
    }

    /// <summary>Makes a copy of a template at a world position, under a parent keeping that world position.</summary>
    public GameObject Instantiate(ObjectTemplate template, Vector3 position, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        buildDepth++;
        GameObject root;
        try
        {
            root = CreateObject(template.Name);
            template.Build(root, new SceneBuilder(this));
            root.Transform.Position = position;
            if (parent is not null) root.Transform.SetParent(parent, true);
        }
        finally { buildDepth--; }
        if (buildDepth == 0) FlushRegistration();
        return root;
    }

    /// <summary>Destroys an object and its children at the end of the step.</summary>
    public void Destroy(GameObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.IsDestroyed || target.DestroyRequested) return;
        target.DestroyRequested = true;
        destroyQueue.Add(target);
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
        foreach (var go in objects)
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
        foreach (var go in objects)
        {
            if (go.IsDestroyed || (!includeInactive && !go.ActiveInHierarchy)) continue;
            list.AddRange(go.GetComponents<T>());
        }
        return list;
    }

    /// <summary>Finds an active object by name, or null.</summary>
    public GameObject? Find(string name) => objects.Find(o => o.Name == name && o.ActiveInHierarchy);

    /// <summary>Loads the first scene at once (before the first frame), by name.</summary>
    public void StartScene(string name)
    {
        Scenes.LoadScene(name);
        Scenes.ApplyPending();
    }

    /// <summary>Loads the first scene at once (before the first frame), by build index.</summary>
    public void StartScene(int buildIndex)
    {
        Scenes.LoadScene(buildIndex);
        Scenes.ApplyPending();
    }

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
        RunStarts();
        RunUpdates();
        Scheduler.RunDue();
        Animations.Sample(Time.DeltaTime);
        Tweens.Advance();
        Triggers.Step();
        EndOfStep();
        Input.EndFrame();
    }

    private void RunStarts()
    {
        if (pendingStart.Count == 0) return;
        var batch = pendingStart.ToArray();
        pendingStart.Clear();
        foreach (var c in batch)
        {
            if (c.Started || c.IsDestroyedInternal) continue;
            if (!c.IsActiveAndEnabled) continue; // queued again when it becomes enabled
            c.Started = true;
            Run(c, Hook.Start);
        }
    }

    private void RunUpdates()
    {
        var count = components.Count;
        for (var i = 0; i < count; i++)
        {
            var c = components[i];
            if (c.Started && c.EnabledCalled && !c.IsDestroyedInternal) Run(c, Hook.Update);
        }
    }

    private void EndOfStep()
    {
        var guard = 0;
        while (destroyQueue.Count > 0 || Scenes.PendingScene is not null)
        {
            if (++guard > 1000) throw new InvalidOperationException("Scene loads keep asking for further loads in one step.");
            while (destroyQueue.Count > 0)
            {
                var batch = destroyQueue.ToArray();
                destroyQueue.Clear();
                foreach (var go in batch) DestroyNow(go);
            }
            Scenes.ApplyPending();
        }
        if (componentsDirty)
        {
            components.RemoveAll(c => c.IsDestroyedInternal);
            objects.RemoveAll(o => o.IsDestroyed);
            componentsDirty = false;
        }
    }

    void ISceneHost.ReplaceScene(SceneDefinition next)
    {
        // Destroys asked for while the old scene goes (in OnDisable or OnDestroy) stay queued: they may
        // name survivors, which must not be left half-destroyed.
        foreach (var go in objects.ToArray())
            if (go.Transform.Parent is null && !go.SurvivesSceneLoads && !go.IsDestroyed) DestroyNow(go);
    }

    void ISceneHost.BuildScene(SceneDefinition scene)
    {
        buildDepth++;
        try { scene.Build(new SceneBuilder(this)); }
        finally { buildDepth--; }
        if (buildDepth == 0) FlushRegistration();
    }

    private void FlushRegistration()
    {
        while (pendingRegistration.Count > 0)
        {
            var batch = pendingRegistration.ToArray();
            pendingRegistration.Clear();
            foreach (var go in batch) if (!go.IsDestroyed) Register(go);
        }
    }

    private void Register(GameObject go)
    {
        go.Registered = true;
        if (go.ActiveInHierarchy) ActivateComponents(go);
    }

    private void ActivateComponents(GameObject go)
    {
        var list = go.Components;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsDestroyedInternal || go.IsDestroyed || !go.ActiveInHierarchy) continue;
            if (!c.Awoken)
            {
                c.Awoken = true;
                Run(c, Hook.Awake);
            }
            if (c.Enabled && !c.EnabledCalled && go.ActiveInHierarchy && !go.IsDestroyed)
            {
                c.EnabledCalled = true;
                Run(c, Hook.OnEnable);
                if (!c.Started) pendingStart.Add(c);
            }
        }
    }

    private void DeactivateComponents(GameObject go)
    {
        Scheduler.StopAllOnObject(go);
        var list = go.Components;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.EnabledCalled) continue;
            c.EnabledCalled = false;
            Run(c, Hook.OnDisable);
        }
    }

    internal void OnComponentAdded(GameObject go, Component c)
    {
        ForgetMainCamera();
        components.Add(c);
        if (go.Registered && go.ActiveInHierarchy)
        {
            c.Awoken = true;
            Run(c, Hook.Awake);
            if (c.Enabled && !c.EnabledCalled && go.ActiveInHierarchy && !c.IsDestroyedInternal)
            {
                c.EnabledCalled = true;
                Run(c, Hook.OnEnable);
                pendingStart.Add(c);
            }
        }
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        ForgetMainCamera();
        var go = c.GameObject;
        if (!go.Registered || !go.ActiveInHierarchy || !c.Awoken || c.IsDestroyedInternal) return;
        if (c.Enabled && !c.EnabledCalled)
        {
            c.EnabledCalled = true;
            Run(c, Hook.OnEnable);
            if (!c.Started) pendingStart.Add(c);
        }
        else if (!c.Enabled && c.EnabledCalled)
        {
            c.EnabledCalled = false;
            Run(c, Hook.OnDisable);
        }
    }

    internal void OnActiveChanged(GameObject go, bool wasActive) => OnHierarchyChanged(go, wasActive);

    internal void OnHierarchyChanged(GameObject go, bool wasActive)
    {
        ForgetMainCamera();
        var now = go.ActiveInHierarchy;
        if (now == wasActive) return;
        Walk(go, now);
    }

    private void Walk(GameObject go, bool activate)
    {
        // The object whose flag or parent changed is always visited; below it, a child that is inactive by
        // its own flag was not showing before and does not show now, so its subtree is left alone.
        if (go.Registered)
        {
            if (activate) ActivateComponents(go);
            else DeactivateComponents(go);
        }
        var children = go.Transform.Children.ToArray();
        foreach (var child in children)
        {
            var c = child.GameObject;
            if (c.ActiveSelf && !c.IsDestroyed && c.Transform.Parent == go.Transform && c.ActiveInHierarchy == activate) Walk(c, activate);
        }
    }

    private void DestroyNow(GameObject go)
    {
        if (go.IsDestroyed) return;
        ForgetMainCamera();
        foreach (var child in go.Transform.Children.ToArray()) DestroyNow(child.GameObject);
        if (go.Registered && go.ActiveInHierarchy) DeactivateComponents(go);
        go.IsDestroyed = true;
        var list = go.Components.ToArray();
        foreach (var c in list)
        {
            if (c.Awoken && !c.IsDestroyedInternal) Run(c, Hook.OnDestroy);
            c.IsDestroyedInternal = true;
            Scheduler.Forget(c);
        }
        go.Transform.Parent?.DetachChild(go.Transform);
        componentsDirty = true;
    }

    internal int RootIndexOf(GameObject go)
    {
        var index = 0;
        foreach (var o in objects)
        {
            if (o == go) return index;
            if (o.Transform.Parent is null && !o.IsDestroyed) index++;
        }
        return -1;
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(disposed, this);

    /// <summary>Destroys every object, surviving ones included.</summary>
    public void Dispose()
    {
        if (disposed) return;
        foreach (var go in objects.ToArray())
            if (go.Transform.Parent is null && !go.IsDestroyed) DestroyNow(go);
        objects.Clear();
        components.Clear();
        ForgetMainCamera();
        disposed = true;
        if (current == this) current = null;
    }
}
