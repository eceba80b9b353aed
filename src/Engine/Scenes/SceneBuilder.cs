using System.Numerics;
using Engine.Assets;
using Engine.Audio;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Scenes;

/// <summary>What a scene or template builder works with: object creation and assets by path.</summary>
public sealed class SceneBuilder
{
    internal SceneBuilder(EngineRuntime runtime) => Runtime = runtime;

    /// <summary>The runtime the scene is built in.</summary>
    public EngineRuntime Runtime { get; }

    /// <summary>Creates an object at a local position under a parent (or at the root).</summary>
    public GameObject Object(string name, GameObject? parent = null, Vector3 position = default)
    {
        var go = Runtime.CreateObject(name);
        if (parent is not null) go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = position;
        return go;
    }

    /// <summary>Creates an object at a local 2D position under a parent (or at the root).</summary>
    public GameObject Object(string name, GameObject? parent, float x, float y) => Object(name, parent, new Vector3(x, y, 0));

    /// <summary>A sprite by asset path (null when missing, with a warning in the log).</summary>
    public Sprite? Sprite(string path) => Runtime.Assets.LoadSprite(path);

    /// <summary>An audio clip by asset path (null when missing, with a warning in the log).</summary>
    public AudioClip? Clip(string path) => Runtime.Assets.LoadClip(path);

    public AssetStore Assets => Runtime.Assets;
}
