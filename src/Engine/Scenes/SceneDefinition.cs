namespace Engine.Scenes;

/// <summary>
/// One scene of the build: a name and the builder that creates its objects in the order listed.
/// Objects are created, and their scene data set, before any of them runs Awake; Awake then runs in
/// creation order.
/// </summary>
public sealed class SceneDefinition
{
    /// <summary>Creates a scene from its name and builder.</summary>
    public SceneDefinition(string name, Action<SceneBuilder> build)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("A scene needs a name.", nameof(name));
        Name = name;
        Build = build ?? throw new ArgumentNullException(nameof(build));
    }

    /// <summary>The scene's name.</summary>
    public string Name { get; }

    /// <summary>The builder of the scene's objects.</summary>
    public Action<SceneBuilder> Build { get; }
}
