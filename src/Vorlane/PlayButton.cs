using Engine.Core;

namespace Vorlane;

/// <summary>
/// The home scene's play control: a press loads the scene that leads into the game, except while the home
/// scene rests because the day's play time is over (<see cref="Profiles.HomeRest"/>). Bound to the control's
/// button in the scene. Lifecycle: ends with its scene.
/// </summary>
public sealed class PlayButton : Component
{
    /// <summary>Name of the scene that the control loads (scene data).</summary>
    public string sceneNameEditor = "";

    /// <summary>Bound to the button: loads <see cref="sceneNameEditor"/> at the end of the step.</summary>
    public void ButtonPlay_Inspector()
    {
        if (Runtime.GetService<Profiles.HomeRest>() is { IsResting: true }) return;
        if (!Runtime.Scenes.HasScene(sceneNameEditor))
        {
            Log.Error($"PlayButton: the build has no scene named \"{sceneNameEditor}\".");
            return;
        }
        Runtime.Scenes.LoadScene(sceneNameEditor);
    }
}
