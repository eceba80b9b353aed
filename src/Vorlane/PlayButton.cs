using Engine.Core;

namespace Vorlane;

/// <summary>
/// The home scene's play control: a press loads the scene that leads into the game; with more than one
/// child it first asks who is playing (<see cref="chooserEditor"/>); with one, nothing happens while the home
/// scene rests because the day's play time is over (<see cref="Profiles.HomeRest"/>). Bound to the control's
/// button in the scene. Lifecycle: ends with its scene.
/// </summary>
public sealed class PlayButton : Component
{
    /// <summary>Name of the scene that the control loads (scene data).</summary>
    public string sceneNameEditor = "";

    /// <summary>Asks "who is playing?" first when more than one child has a profile (scene data).</summary>
    public Parents.ProfileChooser? chooserEditor;

    /// <summary>Bound to the button: loads <see cref="sceneNameEditor"/> at the end of the step.</summary>
    public void ButtonPlay_Inspector()
    {
        if (!Runtime.Scenes.HasScene(sceneNameEditor))
        {
            Log.Error($"PlayButton: the build has no scene named \"{sceneNameEditor}\".");
            return;
        }
        var scene = sceneNameEditor;
        // The rest is the current child's: with several children another one may still play (a child whose time
        // is over hears the goodbye again as the game begins).
        if (chooserEditor is not null && chooserEditor.Ask(() => Runtime.Scenes.LoadScene(scene))) return;
        if (Runtime.GetService<Profiles.HomeRest>() is { IsResting: true }) return;
        Runtime.Scenes.LoadScene(scene);
    }
}
