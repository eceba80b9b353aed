using Engine.Core;
using Engine.Rendering;

/// <summary>
/// The room behind floors and roof: a pattern per species (0 ground floor, 1 to 10 species, 11 roof) and the
/// roof scenery; in high contrast a plain calm wall instead of the pattern.
/// Lifecycle: set up once by the floor or roof handler; lives with its scene.
/// </summary>
public sealed class Background : Component
{
    /// <summary>Asset path of the patterns, followed by the pattern number.</summary>
    public const string PatternPath = "Sprites/Room/Patterns/Room_Pattern_";

    /// <summary>Carries the sprite renderer that shows the room's pattern.</summary>
    public GameObject pattern = null!;

    /// <summary>The roof scenery; visible on the roof only.</summary>
    public GameObject roof = null!;

    /// <summary>The plain wall of high contrast: a pale, quiet grey on which the dark outlines stand out.</summary>
    public static readonly Color CalmWall = Color.FromBytes(236, 234, 226);

    /// <summary>Shows the roof scenery on the roof only and the pattern of the floor's species (in high contrast the calm wall).</summary>
    public void SetBackground()
    {
        var director = GameDirector.Instance;
        var floorNum = director?.floorNum ?? 0;
        roof.SetActive(floorNum == GameDirector.RoofFloor);
        var n = PatternNumber(floorNum, director?.animalNum ?? 0);
        var renderer = pattern.GetComponent<SpriteRenderer>();
        var calm = Runtime.Access.HighContrast;
        if (renderer is not null) renderer.Sprite = calm ? null : Runtime.Assets.LoadSprite(PatternPath + n);
        if (calm && Runtime.MainCamera is { } camera) camera.BackgroundColor = CalmWall;
    }

    /// <summary>The pattern number: the species + 1 on floors 1 to 10, the floor number itself on 0 and 11.</summary>
    public static int PatternNumber(int floorNum, int animalNum) => floorNum is >= 1 and <= 10 ? animalNum + 1 : floorNum;
}
