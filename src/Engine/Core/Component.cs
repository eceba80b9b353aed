using Engine.Diagnostics;
using Engine.Timing;

namespace Engine.Core;

/// <summary>
/// A piece of behaviour attached to a <see cref="GameObject"/>.
/// Lifecycle: created (<see cref="Awake"/>, once, when its object is first active), <see cref="OnEnable"/>
/// each time it becomes enabled and active, <see cref="Start"/> once before its first <see cref="Update"/>,
/// <see cref="Update"/> every frame while enabled and active, <see cref="OnDisable"/> when it stops being
/// so, <see cref="OnDestroy"/> once when its object is destroyed. Its routines end when it is destroyed or
/// its object is deactivated.
/// </summary>
public abstract class Component
{
    private bool enabled = true;
    private GameObject? gameObject;

    /// <summary>The object this component is attached to.</summary>
    public GameObject GameObject => gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");

    /// <summary>The transform of the component's object.</summary>
    public Transform Transform => GameObject.Transform;

    /// <summary>The runtime that runs this component.</summary>
    public EngineRuntime Runtime => GameObject.Runtime;

    /// <summary>Game time of the runtime.</summary>
    protected GameTime Time => Runtime.Time;

    /// <summary>The runtime's log.</summary>
    protected Log Log => Runtime.Log;

    internal bool Awoken { get; set; }
    internal bool Started { get; set; }
    internal bool EnabledCalled { get; set; }
    internal bool IsDestroyedInternal { get; set; }
    internal List<Routine>? Routines { get; set; }
    internal List<Scheduler.Entry>? Invokes { get; set; }

    /// <summary>Whether the component is enabled. Disabled components get no Update.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            gameObject?.Runtime.Lifecycle.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>True while the component is enabled and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && gameObject is { ActiveInHierarchy: true } && !IsDestroyedInternal;

    internal void Attach(GameObject owner) => gameObject = owner;

    internal void RunAwake() => Awake();
    internal void RunOnEnable() => OnEnable();
    internal void RunStart() => Start();
    internal void RunUpdate() => Update();
    internal void RunOnDisable() => OnDisable();
    internal void RunOnDestroy() => OnDestroy();

    /// <summary>Called once when the component is created and its object is active.</summary>
    protected virtual void Awake() { }

    /// <summary>Called whenever the component becomes enabled and active.</summary>
    protected virtual void OnEnable() { }

    /// <summary>Called once before the first Update.</summary>
    protected virtual void Start() { }

    /// <summary>Called every frame while enabled and active.</summary>
    protected virtual void Update() { }

    /// <summary>Called when the component stops being enabled and active.</summary>
    protected virtual void OnDisable() { }

    /// <summary>Called once when the component's object is destroyed.</summary>
    protected virtual void OnDestroy() { }

    /// <summary>Finds a component of a kind on the same object.</summary>
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    /// <summary>Starts a routine owned by this component.</summary>
    public Routine StartRoutine(System.Collections.IEnumerator routine) => Runtime.Scheduler.Start(this, routine);

    /// <summary>Stops one routine of this component.</summary>
    public void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>Stops every routine of this component.</summary>
    public void StopAllRoutines() => Runtime.Scheduler.StopAll(this);

    /// <summary>Calls the parameterless method of this component named <paramref name="methodName"/> after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string methodName, float delay) => Runtime.Scheduler.Invoke(this, methodName, delay);

    /// <summary>Calls <paramref name="call"/> after <paramref name="delay"/> seconds of game time; the handle cancels it.</summary>
    public DelayedCall Invoke(Action call, float delay) => Runtime.Scheduler.Invoke(this, call, delay);

    /// <summary>Cancels pending delayed calls of this component: all of them, or those of one method.</summary>
    public void CancelInvoke(string? methodName = null) => Runtime.Scheduler.CancelInvoke(this, methodName);

    /// <summary>Whether a delayed call of the method is pending.</summary>
    public bool IsInvoking(string methodName) => Scheduler.IsInvoking(this, methodName);

    /// <summary>Makes a copy of an object template at a world position under a parent.</summary>
    public GameObject Instantiate(ObjectTemplate template, System.Numerics.Vector3 position, Transform? parent = null) =>
        Runtime.Instantiate(template, position, parent);

    /// <summary>Destroys an object at the end of the step.</summary>
    public void Destroy(GameObject target) => Runtime.Destroy(target);

    /// <summary>Keeps an object alive across scene loads.</summary>
    public void DontDestroyOnLoad(GameObject target) => Runtime.DontDestroyOnLoad(target);

    /// <summary>Finds the first active object in the loaded scenes that carries a component of a kind.</summary>
    public T? FindFirst<T>() where T : class => Runtime.FindFirst<T>();
}
