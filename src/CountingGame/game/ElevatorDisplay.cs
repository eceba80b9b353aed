using System.Collections;
using Engine.Core;
using Engine.Timing;

/// <summary>
/// The floor display of the elevator: lights the digit of the floor where the cabin is and steps from digit to
/// digit during a ride, one floor per <see cref="GameDirector.floorRideDuration"/>, while the counter shows the
/// floors and the voice names them. Lifecycle: lights the start floor on its first frame; the ride's step
/// routines end with the scene.
/// </summary>
public sealed class ElevatorDisplay : Component
{
    /// <summary>Carries the <see cref="Counter"/>.</summary>
    public GameObject counter = null!;

    /// <summary>One digit per floor, index = floor 0 to 11; each carries an <see cref="ElevatorDisplayDigit"/>.</summary>
    public List<GameObject> digits = new();

    /// <summary>The floor where the cabin stood when the scene started.</summary>
    public int startFloorNum;

    /// <summary>The floor of the current ride.</summary>
    public int targetFloorNum;

    /// <summary>The direction of the ride: +1 upwards, -1 downwards.</summary>
    public int dir;

    /// <inheritdoc />
    protected override void Start()
    {
        startFloorNum = GameDirector.Instance?.floorNum ?? 0;
        Digit(startFloorNum)?.Highlight();
    }

    /// <summary>
    /// Starts the ride from <see cref="startFloorNum"/> to the director's floor: one step routine per floor passed,
    /// all started at once. Floors above the child's range (<see cref="PlayRules.HighestNumber"/>) are passed without
    /// a stop: the display, the counter and the voice go from the highest floor in range straight to the roof.
    /// </summary>
    public void ElevatorRide()
    {
        var director = GameDirector.Instance;
        if (director is null) return;
        targetFloorNum = director.floorNum;
        dir = startFloorNum < targetFloorNum ? 1 : -1;
        var highest = Runtime.GetService<PlayRules>()?.HighestNumber ?? PlayRules.MaxNumber;
        var from = startFloorNum;
        var k = 0;
        for (var floor = startFloorNum + dir; ; floor += dir)
        {
            if (floor != targetFloorNum && floor > highest) continue;
            StartRoutine(RideStep(from, floor, k++ * director.floorRideDuration));
            if (floor == targetFloorNum) break;
            from = floor;
        }
    }

    private IEnumerator RideStep(int from, int floor, float delay)
    {
        yield return new WaitForSeconds(delay);
        Digit(from)?.Unhilight();
        Digit(floor)?.Highlight();
        if (GameDirector.Instance is { } director) director.cabinFloorNum = floor;
        if (floor <= 10) counter.GetComponent<Counter>()?.StartCounter(floor, floor == targetFloorNum);
        var voice = SoundPlayerElevator.Instance;
        if (floor == (GameDirector.Instance?.floorNum ?? targetFloorNum)) voice?.FloorReached(floor);
        else voice?.Floor(floor);
    }

    private ElevatorDisplayDigit? Digit(int floor) =>
        floor >= 0 && floor < digits.Count ? digits[floor].GetComponent<ElevatorDisplayDigit>() : null;
}
