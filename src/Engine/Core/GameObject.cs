using System.Numerics;

namespace Engine.Core;

/// <summary>
/// A scene object: a name, an active flag, a transform with parent and ordered children, and components.
/// Lifecycle: created by a scene, a template or code; destroyed at the end of the step in which
/// <see cref="EngineRuntime.Destroy"/> was asked, or with its scene unless it survives scene loads.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> components = new();
    private bool activeSelf = true;

    internal GameObject(EngineRuntime runtime, string name)
    {
        Runtime = runtime;
        Name = name;
        Transform = new Transform(this);
    }

    /// <summary>The runtime the object lives in.</summary>
    public EngineRuntime Runtime { get; }

    /// <summary>The object's name.</summary>
    public string Name { get; set; }

    /// <summary>The object's transform.</summary>
    public Transform Transform { get; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>True when this object and all its parents are active and it is not destroyed.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            if (IsDestroyed) return false;
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.GameObject.activeSelf) return false;
            return true;
        }
    }

    /// <summary>True once the object has been destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True when the object survives scene loads.</summary>
    public bool SurvivesSceneLoads { get; internal set; }

    internal bool Registered { get; set; }
    internal bool DestroyRequested { get; set; }
    internal long CreationOrder { get; set; }

    /// <summary>The components in the order they were added.</summary>
    public IReadOnlyList<Component> Components => components;

    /// <summary>The component list itself, for the engine's loops (a struct enumerator, no copy).</summary>
    internal List<Component> ComponentList => components;

    /// <summary>
    /// The components as they are now, in a rented buffer, for calls into them that may add or remove
    /// components meanwhile; dispose it to give the buffer back.
    /// </summary>
    internal ComponentSnapshot SnapshotComponents() => new(components);

    /// <summary>Sets the active flag; components get OnEnable/OnDisable as the hierarchy changes.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        var was = ActiveInHierarchy;
        activeSelf = value;
        Runtime.Lifecycle.OnHierarchyChanged(this, was);
    }

    /// <summary>Adds a component of a kind.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AddComponent(c);
        return c;
    }

    /// <summary>Adds a component instance.</summary>
    public Component AddComponent(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add {component.GetType().Name} to destroyed object '{Name}'.");
        component.Attach(this);
        components.Add(component);
        Runtime.Lifecycle.OnComponentAdded(this, component);
        return component;
    }

    /// <summary>Adds a component and sets its scene data.</summary>
    public GameObject With<T>(Action<T>? configure = null) where T : Component, new()
    {
        var c = new T();
        configure?.Invoke(c);
        AddComponent(c);
        return this;
    }

    /// <summary>The first component of a kind on this object, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t && !c.IsDestroyedInternal) return t;
        return null;
    }

    /// <summary>Every component of a kind on this object.</summary>
    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components) if (c is T t && !c.IsDestroyedInternal) list.Add(t);
        return list;
    }

    /// <summary>The first component of a kind on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>The first component of a kind on this object or its parents.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Creates a child object.</summary>
    public GameObject CreateChild(string name, Vector3 localPosition = default)
    {
        var child = Runtime.CreateObject(name);
        child.Transform.SetParent(Transform, false);
        child.Transform.LocalPosition = localPosition;
        return child;
    }

    internal void RemoveComponentInternal(Component c) => components.Remove(c);

    /// <inheritdoc />
    public override string ToString() => $"GameObject({Name})";
}
