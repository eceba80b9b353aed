using Engine.Core;

namespace Game;

/// <summary>
/// Two button handlers for test scenes: the next and the previous scene in build order. At the ends of
/// the build list nothing is loaded. Lifecycle: sits on a scene object whose buttons the scene binds to
/// the handlers; holds no state.
/// </summary>
public sealed class TestButton : Component
{
    /// <summary>Loads the scene whose build index is one more than the active scene's.</summary>
    public void ButtonNextHandler_Inspector() => Step(+1);

    /// <summary>Loads the scene whose build index is one less than the active scene's.</summary>
    public void ButtonBackHandler_Inspector() => Step(-1);

    private void Step(int by)
    {
        var scenes = Runtime.Scenes;
        var index = scenes.ActiveSceneIndex + by;
        if (scenes.ActiveSceneIndex < 0 || index < 0 || index >= scenes.BuildList.Count) return;
        scenes.LoadScene(index);
    }
}
