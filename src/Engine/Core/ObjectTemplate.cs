using Engine.Scenes;

namespace Engine.Core;

/// <summary>
/// A stored object from which copies are made at run time: a builder that fills a fresh root object
/// with its components and children. Each copy runs Awake once it is complete.
/// </summary>
public sealed class ObjectTemplate
{
    /// <summary>Creates a template from its name and builder.</summary>
    public ObjectTemplate(string name, Action<GameObject, SceneBuilder> build)
    {
        Name = name;
        Build = build ?? throw new ArgumentNullException(nameof(build));
    }

    /// <summary>The name of each copy.</summary>
    public string Name { get; }

    /// <summary>Fills the root object of a copy.</summary>
    public Action<GameObject, SceneBuilder> Build { get; }
}
