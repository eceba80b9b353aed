using System.Numerics;
using Engine.Core;
using Engine.Physics2D;

namespace Game.Bench;

/// <summary>
/// Plays the game through the runtime's input, one step a frame, as a frame pump: in the elevator it
/// presses the panel button of each floor of its list in turn, on a floor it drags the right food onto
/// every animal, on the roof it solves the exercise, and after each level it waits for the elevator.
/// Works the same under the headless host and the desktop host (with scripted input).
/// </summary>
public sealed class GameBot
{
    private const int DragFrames = 12;
    private readonly EngineRuntime runtime;
    private readonly IEnumerator<bool> script;
    private int loads;

    /// <summary>Creates a bot for a runtime that will play <paramref name="floors"/> (11 is the roof); add <see cref="Frame"/> as a frame pump.</summary>
    public GameBot(EngineRuntime runtime, IReadOnlyList<int> floors)
    {
        this.runtime = runtime;
        runtime.Scenes.SceneLoaded += (_, _) => loads++;
        script = Play(floors).GetEnumerator();
    }

    /// <summary>True once every floor of the list has been played and the elevator is back.</summary>
    public bool Done { get; private set; }

    /// <summary>How many levels have been played to their end.</summary>
    public int LevelsPlayed { get; private set; }

    /// <summary>This frame's step of the script.</summary>
    public void Frame()
    {
        if (!Done && !script.MoveNext()) Done = true;
    }

    private IEnumerable<bool> Play(IReadOnlyList<int> floors)
    {
        foreach (var floor in floors)
        {
            foreach (var s in Until(() => runtime.Scenes.ActiveSceneName == GameDirector.ElevatorScene && ElevatorHandler.Instance?.panel.ActiveSelf == true)) yield return s;
            foreach (var s in Frames(3)) yield return s;
            var button = runtime.FindAll<ElevatorPanelButton>().Single(b => b.id == floor);
            var before = loads;
            foreach (var s in Click(button.Transform.Position)) yield return s;
            foreach (var s in Until(() => loads > before)) yield return s;
            foreach (var s in floor == GameDirector.RoofFloor ? SolveRoof() : FeedAnimals()) yield return s;
            before = loads;
            foreach (var s in Until(() => loads > before)) yield return s;
            LevelsPlayed++;
        }
    }

    private IEnumerable<bool> FeedAnimals()
    {
        foreach (var s in Frames(2)) yield return s;
        var species = GameDirector.Instance!.animalNum;
        var right = runtime.FindAll<Food>().FirstOrDefault(f => f.id == species);
        if (right is null) yield break;
        foreach (var animal in runtime.FindAll<Animal>())
        {
            foreach (var s in Until(() => right.dragable)) yield return s;
            foreach (var s in Drag(right.Transform.Position, animal.Transform.Position)) yield return s;
        }
    }

    private IEnumerable<bool> SolveRoof()
    {
        var handler = RoofHandler.Instance!;
        var canvas = runtime.FindFirst<FoodRoofCanvas>()!;
        var boxes = runtime.FindFirst<Boxes>()!;
        foreach (var s in Until(() => !handler.intro)) yield return s;
        while (!handler.completed)
        {
            var foods = canvas.activeFoods.Select(f => f.GetComponent<Food>()!).ToList();
            Food? item;
            Vector3 target;
            if (handler.exerciseType == RoofHandler.ExerciseType.Addiction)
            {
                item = foods.FirstOrDefault(f => f.Enabled && f.dragable);
                target = boxes.boxes.First(b => b.GetComponent<TriggerArea2D>()!.Enabled).Transform.Position;
            }
            else
            {
                item = foods.FirstOrDefault(f => f.dragable);
                target = boxes.bigBox.Transform.Position;
            }
            if (item is null)
            {
                yield return true;
                continue;
            }
            foreach (var s in Drag(item.Transform.Position, target)) yield return s;
            foreach (var s in Frames(2)) yield return s;
        }
    }

    private IEnumerable<bool> Click(Vector3 world)
    {
        var at = Screen(world);
        runtime.Input.PointerDown(at);
        yield return true;
        runtime.Input.PointerUp(at);
        yield return true;
    }

    private IEnumerable<bool> Drag(Vector3 fromWorld, Vector3 toWorld)
    {
        var from = Screen(fromWorld);
        var to = Screen(toWorld);
        runtime.Input.PointerDown(from);
        yield return true;
        for (var i = 1; i <= DragFrames; i++)
        {
            runtime.Input.PointerMove(Vector2.Lerp(from, to, i / (float)DragFrames));
            yield return true;
        }
        runtime.Input.PointerUp(to);
        yield return true;
    }

    private static IEnumerable<bool> Until(Func<bool> condition)
    {
        while (!condition()) yield return true;
    }

    private static IEnumerable<bool> Frames(int count)
    {
        for (var i = 0; i < count; i++) yield return true;
    }

    private Vector2 Screen(Vector3 world) => runtime.MainCamera!.WorldToScreen(world);
}
