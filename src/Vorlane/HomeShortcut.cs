using Engine.Core;
using Engine.Input;

namespace Vorlane;

/// <summary>
/// Esc in a game scene goes back to the home scene. Sits on the run's persistent shortcuts object
/// (<see cref="Scenes.ShortcutsObject"/>), so the game's own code knows nothing of it; while the settings
/// menu or the grown-ups' gate is open, Esc is theirs. Lifecycle: every frame it watches for Esc while a scene
/// after the home scene in build order is running, and asks for the home scene (loaded at the end of
/// the step; entering it counts as opening home); it ends with its object.
/// </summary>
public sealed class HomeShortcut : Component
{
    /// <summary>Build index of the home scene (scene data).</summary>
    public int homeBuildIndexEditor = 1;

    /// <inheritdoc />
    protected override void Update()
    {
        var scenes = Runtime.Scenes;
        if (scenes.ActiveSceneIndex > homeBuildIndexEditor
            && scenes.PendingScene is null
            && Settings.Settings.instance is not { statusMenu: Settings.Settings.StatusMenu.OPENED }
            && Parents.NumberGate.Find(Runtime) is not { IsOpen: true }
            && Runtime.Input.WasKeyPressed(Key.Escape))
        {
            scenes.LoadScene(homeBuildIndexEditor);
        }
    }
}
