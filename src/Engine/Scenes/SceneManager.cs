namespace Engine.Scenes;

/// <summary>
/// The build list and the running scene. A load by name or build index replaces the running scene at
/// the end of the current step; objects that survive scene loads stay, and <see cref="SceneLoaded"/>
/// follows each load.
/// </summary>
public sealed class SceneManager
{
    private readonly List<SceneDefinition> build;
    private readonly ISceneHost runtime;

    internal SceneManager(IEnumerable<SceneDefinition> scenes, ISceneHost runtime)
    {
        build = scenes.ToList();
        var dup = build.GroupBy(s => s.Name).FirstOrDefault(g => g.Count() > 1);
        if (dup is not null) throw new ArgumentException($"The build list holds the scene '{dup.Key}' twice.", nameof(scenes));
        this.runtime = runtime;
    }

    /// <summary>The scenes of the build in build-index order.</summary>
    public IReadOnlyList<SceneDefinition> BuildList => build;

    /// <summary>The name of the running scene ("" before the first load).</summary>
    public string ActiveSceneName { get; private set; } = "";

    /// <summary>The build index of the running scene (-1 before the first load).</summary>
    public int ActiveSceneIndex { get; private set; } = -1;

    /// <summary>The scene that will replace the running one at the end of this step, if any.</summary>
    public SceneDefinition? PendingScene { get; private set; }

    /// <summary>Raised after each scene load with the loaded scene's name and build index.</summary>
    public event Action<string, int>? SceneLoaded;

    /// <summary>Asks for a scene by name; it replaces the running scene at the end of the step.</summary>
    public void LoadScene(string name)
    {
        var index = build.FindIndex(s => s.Name == name);
        if (index < 0) throw new ArgumentException($"There is no scene named '{name}' in the build list.", nameof(name));
        PendingScene = build[index];
    }

    /// <summary>Asks for a scene by build index; it replaces the running scene at the end of the step.</summary>
    public void LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= build.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"The build list has {build.Count} scenes.");
        PendingScene = build[buildIndex];
    }

    /// <summary>Whether the build list holds a scene of that name.</summary>
    public bool HasScene(string name) => build.Exists(s => s.Name == name);

    internal bool ApplyPending()
    {
        var scene = PendingScene;
        if (scene is null) return false;
        PendingScene = null;
        runtime.ReplaceScene(scene);
        ActiveSceneName = scene.Name;
        ActiveSceneIndex = build.IndexOf(scene);
        runtime.BuildScene(scene);
        SceneLoaded?.Invoke(ActiveSceneName, ActiveSceneIndex);
        return true;
    }

    internal void SetActive(SceneDefinition scene)
    {
        ActiveSceneName = scene.Name;
        ActiveSceneIndex = build.IndexOf(scene);
    }
}
