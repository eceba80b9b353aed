using Engine.Core;

namespace Vorlane.Parents;

/// <summary>
/// The home scene's small grown-ups' button: a tap asks the grown-ups' gate, and once it is passed the
/// parents' corner opens. Bound to the button in the scene. Lifecycle: ends with its scene.
/// </summary>
public sealed class ParentsButton : Component
{
    /// <summary>Name of the parents' corner scene (scene data).</summary>
    public string cornerSceneEditor = "";

    /// <summary>Bound to the button: asks the gate, then loads the corner.</summary>
    public void ButtonParents_Inspector()
    {
        if (!Runtime.Scenes.HasScene(cornerSceneEditor))
        {
            Log.Error($"ParentsButton: the build has no scene named \"{cornerSceneEditor}\".");
            return;
        }
        var scene = cornerSceneEditor;
        var runtime = Runtime;
        if (!NumberGate.Ask(runtime, () => runtime.Scenes.LoadScene(scene)))
            Log.Error("ParentsButton: this run has no grown-ups' gate; the corner stays closed.");
    }
}
