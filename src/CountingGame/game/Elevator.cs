using System.Collections;
using Engine.Animation;
using Engine.Core;
using Engine.Timing;

/// <summary>
/// The elevator cabin with its door leaves and eyes: opens and closes its doors and blinks.
/// Lifecycle: the floor and roof handlers show the cabin when their scene is created; the blinking loop starts
/// on the cabin's first frame and ends for good when the cabin object is disabled.
/// </summary>
public sealed class Elevator : Component
{
    /// <summary>The door leaves' state of opening.</summary>
    public const string OpenState = "Open";

    /// <summary>The door leaves' state of closing.</summary>
    public const string CloseState = "Close";

    /// <summary>Shortest time the eyes stay open between blinks, seconds.</summary>
    public const float MinOpenTime = 1f;

    /// <summary>Longest time the eyes stay open between blinks, seconds.</summary>
    public const float MaxOpenTime = 3f;

    /// <summary>How long the eyes stay shut in a blink, seconds.</summary>
    public const float ShutTime = 0.3f;

    /// <summary>The cabin's eyes; each carries an <see cref="Eye"/>.</summary>
    public List<GameObject> eyes = new();

    /// <summary>The door leaves; each carries an animation player with the states "Open" and "Close".</summary>
    public List<GameObject> doorSides = new();

    /// <inheritdoc />
    protected override void Start() => StartRoutine(Blinking());

    /// <summary>Every door leaf plays its state "Open".</summary>
    public void Open() => PlayDoors(OpenState);

    /// <summary>Every door leaf plays its state "Close".</summary>
    public void Close() => PlayDoors(CloseState);

    private void PlayDoors(string state)
    {
        foreach (var side in doorSides) side.GetComponent<AnimationPlayer>()?.Play(state);
    }

    // The open wait is kept and given a new length each time; the shut wait never changes.
    private IEnumerator Blinking()
    {
        var open = new WaitForSeconds(0);
        var shut = new WaitForSeconds(ShutTime);
        while (true)
        {
            open.Seconds = Runtime.Random.Range(MinOpenTime, MaxOpenTime);
            yield return open;
            foreach (var eye in eyes) eye.GetComponent<Eye>()?.Close();
            yield return shut;
            foreach (var eye in eyes) eye.GetComponent<Eye>()?.Open();
        }
    }
}
