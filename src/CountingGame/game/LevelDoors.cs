using System.Collections;
using Engine.Core;
using Engine.Timing;

/// <summary>The end of a floor or roof visit that both level controllers share: stop the food animations, close the cabin, go on once the doors are shut.</summary>
internal static class LevelDoors
{
    /// <summary>Seconds the cabin doors take to open or close.</summary>
    public const float DoorTime = 1f;

    /// <summary>Stops every running tween, closes the cabin and calls <paramref name="doorsClosed"/> one door time later.</summary>
    public static void Close(Component handler, GameObject cabin, Action doorsClosed)
    {
        handler.Runtime.Tweens.StopAll();
        cabin.GetComponent<Elevator>()?.Close();
        handler.StartRoutine(After(doorsClosed));
    }

    /// <summary>A routine that waits one door time and then makes the call.</summary>
    public static IEnumerator After(Action then)
    {
        yield return new WaitForSeconds(DoorTime);
        then();
    }
}
