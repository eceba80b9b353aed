using System.Numerics;
using Engine.Core;

/// <summary>
/// The group of animals of a floor: makes ten animals from the template and places as many of them as the
/// floor's number says. Lifecycle: makes the animals when created and places them whenever it is enabled;
/// does nothing on the ground floor; ends with its scene.
/// </summary>
public sealed class Animals : Component
{
    /// <summary>Vertical shift of every position, world units.</summary>
    public const float YShift = -0.5f;

    /// <summary>One animal: a sprite renderer, an <see cref="Animal"/> and a trigger area.</summary>
    public ObjectTemplate animalTemplate = null!;

    /// <summary>The ten animals made from the template.</summary>
    public GameObject[] animalGOs = new GameObject[10];

    /// <summary>Row n - 1 holds the positions of floor n's animals, in hundredths of a world unit.</summary>
    public static readonly IReadOnlyList<IReadOnlyList<Vector2>> animalPositions = new Vector2[][]
    {
        [new(0, 0)],
        [new(-135, 0), new(135, 0)],
        [new(-135, 130), new(135, 130), new(0, -130)],
        [new(-135, 130), new(135, 130), new(-135, -130), new(135, -130)],
        [new(-270, 130), new(-270, -130), new(270, 130), new(270, -130), new(0, 0)],
        [new(-270, 130), new(-270, -130), new(270, 130), new(270, -130), new(0, 130), new(0, -130)],
        [new(0, 260), new(0, 0), new(0, -260), new(-270, 130), new(-270, -130), new(270, 130), new(270, -130)],
        [new(270, 260), new(270, 0), new(270, -260), new(0, 130), new(0, -130), new(-270, 260), new(-270, 0), new(-270, -260)],
        [new(-270, 260), new(0, 260), new(270, 260), new(-270, 0), new(0, 0), new(270, 0), new(-270, -260), new(0, -260), new(270, -260)],
        [new(-270, 260), new(0, 260), new(270, 260), new(-270, 0), new(0, 0), new(270, 0), new(-405, -260), new(-135, -260), new(135, -260), new(405, -260)],
    };

    /// <summary>The world position of animal <paramref name="index"/> on floor <paramref name="floor"/> (1 to 10).</summary>
    public static Vector3 WorldPosition(int floor, int index)
    {
        var p = animalPositions[floor - 1][index];
        return new Vector3(p.X / 100f, p.Y / 100f + YShift, 0);
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        if (!IsAnimalFloor(out _)) return;
        for (var i = 0; i < animalGOs.Length; i++) animalGOs[i] = Instantiate(animalTemplate, Vector3.Zero, Transform);
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (!IsAnimalFloor(out var floor)) return;
        var row = animalPositions[floor - 1];
        for (var i = 0; i < animalGOs.Length; i++)
        {
            var animal = animalGOs[i];
            if (animal is null) continue;
            if (i < row.Count)
            {
                animal.SetActive(true);
                animal.Transform.Position = WorldPosition(floor, i);
                animal.GetComponent<Animal>()?.SetAnimal();
            }
            else animal.SetActive(false);
        }
    }

    private static bool IsAnimalFloor(out int floor)
    {
        floor = GameDirector.Instance?.floorNum ?? 0;
        return floor is >= 1 and <= 10;
    }
}
