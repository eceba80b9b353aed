using Engine.Rendering;
using Engine.Scenes;

namespace Engine.Core;

/// <summary>
/// The objects and components of one runtime and the passes that move them through their lifecycle:
/// registration (after a scene or template build is complete), activation and deactivation as flags and
/// parents change, Start before the first Update, the Update pass, and destruction at the end of the step,
/// where queued scene loads are applied too. Lifecycle: made by its runtime, driven by its frame, emptied
/// when the runtime is disposed. Main thread only.
/// </summary>
internal sealed class ObjectLifecycle : ISceneHost
{
    private readonly EngineRuntime runtime;
    private readonly List<GameObject> objects = new();
    private readonly List<Component> components = new();
    private readonly List<Component> pendingStart = new();
    private readonly List<GameObject> pendingRegistration = new();
    private readonly List<GameObject> destroyQueue = new();
    private int buildDepth;
    private long creationCounter;
    private bool componentsDirty;
    private Camera? mainCamera;
    private bool mainCameraKnown;

    internal ObjectLifecycle(EngineRuntime runtime) => this.runtime = runtime;

    /// <summary>Every live object in creation order (a struct enumerator, no copy).</summary>
    internal List<GameObject> Objects => objects;

    private enum Hook { Awake, OnEnable, Start, Update, OnDisable, OnDestroy }

    /// <summary>Runs one of a component's hooks under the runtime's failure rule, without allocating.</summary>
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
        catch (Exception e) when (runtime.ReportFailure(c, e)) { }
    }

    /// <summary>
    /// The first active camera in creation order. Found once and kept until an object or a component is
    /// created, destroyed, shown, hidden, moved in the hierarchy, enabled or disabled.
    /// </summary>
    internal Camera? MainCamera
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

    private void ForgetMainCamera()
    {
        mainCameraKnown = false;
        mainCamera = null;
    }

    /// <summary>Creates an empty root object; inside a scene or template build, Awake waits until the build is complete.</summary>
    internal GameObject CreateObject(string name)
    {
        var go = new GameObject(runtime, name) { CreationOrder = creationCounter++ };
        ForgetMainCamera();
        objects.Add(go);
        if (buildDepth > 0) pendingRegistration.Add(go);
        else Register(go);
        return go;
    }

    /// <summary>Runs a scene or template build; the objects it made are registered once the outermost build ends.</summary>
    internal TResult Build<TState, TResult>(TState state, Func<TState, TResult> build)
    {
        TResult result;
        buildDepth++;
        try { result = build(state); }
        finally { buildDepth--; }
        if (buildDepth == 0) FlushRegistration();
        return result;
    }

    internal void Destroy(GameObject target)
    {
        if (target.IsDestroyed || target.DestroyRequested) return;
        target.DestroyRequested = true;
        destroyQueue.Add(target);
    }

    /// <summary>Start of the components enabled since the last pass, in the order they were enabled.</summary>
    internal void RunStarts()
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

    /// <summary>Update of every started, enabled and active component; those added during the pass wait for the next frame.</summary>
    internal void RunUpdates()
    {
        var count = components.Count;
        for (var i = 0; i < count; i++)
        {
            var c = components[i];
            if (c.Started && c.EnabledCalled && !c.IsDestroyedInternal) Run(c, Hook.Update);
        }
    }

    /// <summary>Destroys what was asked for and applies queued scene loads until neither is left, then drops the destroyed.</summary>
    internal void EndOfStep(SceneManager scenes)
    {
        var guard = 0;
        while (destroyQueue.Count > 0 || scenes.PendingScene is not null)
        {
            if (++guard > 1000) throw new InvalidOperationException("Scene loads keep asking for further loads in one step.");
            while (destroyQueue.Count > 0)
            {
                var batch = destroyQueue.ToArray();
                destroyQueue.Clear();
                foreach (var go in batch) DestroyNow(go);
            }
            scenes.ApplyPending();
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

    void ISceneHost.BuildScene(SceneDefinition scene) =>
        Build((scene, runtime), static s =>
        {
            s.scene.Build(new SceneBuilder(s.runtime));
            return true;
        });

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
        runtime.Scheduler.StopAllOnObject(go);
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

    /// <summary>After an object's own flag or its parent changed: activates or deactivates what now shows or hides.</summary>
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
            runtime.Scheduler.Forget(c);
        }
        go.Transform.Parent?.DetachChild(go.Transform);
        componentsDirty = true;
    }

    /// <summary>An object's place among the live root objects, or -1.</summary>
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

    /// <summary>Destroys every object, surviving ones included, and forgets them.</summary>
    internal void DestroyAll()
    {
        foreach (var go in objects.ToArray())
            if (go.Transform.Parent is null && !go.IsDestroyed) DestroyNow(go);
        objects.Clear();
        components.Clear();
        ForgetMainCamera();
    }
}
