using Engine.Core;

/// <summary>
/// The speaker button of the cabin, floors and the roof: a press says the cabin's greeting or floor, the floor's
/// introduction or the roof's exercise again, unless a line is being spoken. Hidden on the ground floor, where
/// there is nothing to repeat.
/// Lifecycle: hides itself on the ground floor on its first frame; its press is bound in the scene data; ends with its scene.
/// </summary>
public sealed class SayAgainButton : Component
{
    /// <inheritdoc />
    protected override void Start()
    {
        if (GameDirector.Instance is { levelType: GameDirector.LevelType.Floor, floorNum: 0 }) GameObject.SetActive(false);
    }

    /// <summary>Bound to the button: asks the level's voice to say it again.</summary>
    public void Clicked()
    {
        switch (GameDirector.Instance?.levelType)
        {
            case GameDirector.LevelType.Roof:
                SoundPlayerRoof.Instance?.SayAgain();
                break;
            case GameDirector.LevelType.Elevator:
                SoundPlayerElevator.Instance?.SayAgain();
                break;
            default:
                SoundPlayerFloor.Instance?.SayAgain();
                break;
        }
    }
}
