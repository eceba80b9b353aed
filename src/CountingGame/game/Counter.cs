using Engine.Animation;
using Engine.Core;
using Engine.Rendering;

/// <summary>
/// The number prop that shows floors during a ride and counts on floors and the roof. Its animation player has
/// the states "Floor", "Stay" and "Roof"; the animations hide it again through <see cref="Disable"/>.
/// Lifecycle: shown or hidden only by the calls below and its animations; keeps its last number until the next call.
/// </summary>
public sealed class Counter : Component
{
    /// <summary>The picture of each number; index = number shown, 0 to 10.</summary>
    public List<Sprite> sprites = new();

    /// <summary>The picture of each number in high contrast (dark on white); none leaves <see cref="sprites"/> in use.</summary>
    public List<Sprite> contrastSprites = new();

    /// <summary>Shows a number without animation (in high contrast, its high-contrast picture).</summary>
    public void SetSprite(int spriteIndex)
    {
        var set = Runtime.Access.HighContrast && contrastSprites.Count == sprites.Count ? contrastSprites : sprites;
        if (spriteIndex < 0 || spriteIndex >= set.Count) return;
        var sprite = set[spriteIndex];
        if (GetComponent<SpriteRenderer>() is { } renderer) renderer.Sprite = sprite;
        else if (GetComponent<UiImage>() is { } image) image.Sprite = sprite;
    }

    /// <summary>
    /// Shows the counter with a number and plays "Floor" on a floor scene, else "Stay" for the last floor of a
    /// ride, else "Roof".
    /// </summary>
    public void StartCounter(int spriteIndex, bool lastFloor)
    {
        GameObject.SetActive(true);
        var player = GetComponent<AnimationPlayer>();
        SetSprite(spriteIndex);
        player?.Play(StateFor(GameDirector.Instance?.levelType ?? GameDirector.LevelType.Elevator, lastFloor));
    }

    /// <summary>The state a start plays: "Floor" on a floor, else "Stay" for the last floor, else "Roof".</summary>
    public static string StateFor(GameDirector.LevelType levelType, bool lastFloor) =>
        levelType == GameDirector.LevelType.Floor ? FloorState : lastFloor ? StayState : RoofState;

    /// <summary>The state of a count on a floor.</summary>
    public const string FloorState = "Floor";

    /// <summary>The state of the floor where a ride ends.</summary>
    public const string StayState = "Stay";

    /// <summary>The state of a floor passed during a ride and of a count on the roof.</summary>
    public const string RoofState = "Roof";

    /// <summary>Hides the counter; called by its animations.</summary>
    public void Disable() => GameObject.SetActive(false);
}
