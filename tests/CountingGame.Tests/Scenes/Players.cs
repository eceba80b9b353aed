using System.Numerics;
using Engine.Access;
using Engine.Core;
using Engine.Input;

namespace CountingGame.Tests.Scenes;

/// <summary>
/// How a child plays: by dragging, by taps, by the arrow keys and Enter, by one key while the highlight scans,
/// by two switches (Space steps, Enter chooses), or by resting the pointer on a thing.
/// </summary>
public enum PlayMode
{
    Drag,
    Tap,
    Keys,
    Scan,
    TwoSwitches,
    Point,
}

/// <summary>
/// Plays the game's moves in one <see cref="PlayMode"/>: presses a panel button, moves a food item onto an
/// animal or a box. Keys and scanning find their way to a thing as a child would: the arrow key that points
/// towards it until the highlight is on it, or waiting for the scanning highlight to come to it.
/// </summary>
internal sealed class Player(GameSession game, PlayMode mode)
{
    private const int MaxKeyPresses = 40;

    public PlayMode Mode => mode;

    private SelectionService Selection => game.Runtime.Selection;

    /// <summary>Chooses a button (a panel button, the say-again button).</summary>
    public void Press(Component button)
    {
        switch (mode)
        {
            case PlayMode.Drag or PlayMode.Tap:
                game.Host.Click(button.Transform.Position);
                break;
            default:
                Choose(button.GetComponent<Selectable>() ?? throw new InvalidOperationException($"{button.GameObject.Name} cannot be chosen by keys."));
                break;
        }
    }

    /// <summary>Moves a food item onto a target (an animal, a box, the big box) and waits for the item to get there.</summary>
    public void Move(Food food, GameObject target)
    {
        switch (mode)
        {
            case PlayMode.Drag:
                game.DragTo(food, target.Transform.Position);
                return;
            case PlayMode.Tap:
                game.Host.Click(food.Transform.Position);
                Assert.True(food.Lifted, $"A tap on {food.GameObject.Name} did not lift it.");
                game.Host.Click(target.Transform.Position);
                break;
            default:
                Choose(food.GetComponent<Selectable>()!);
                Assert.True(food.Lifted, $"Choosing {food.GameObject.Name} did not lift it.");
                Choose(target.GetComponent<Selectable>()!);
                break;
        }
        Assert.False(food.Lifted);
        game.RunUntil(() => !food.InFlight, 1, $"the flight of {food.GameObject.Name}");
    }

    /// <summary>Runs until the item is at rest again, in a box for good, or gone.</summary>
    public void WaitForRest(Food food) =>
        game.RunUntil(() => food.dragable || !food.Enabled || !food.GameObject.ActiveSelf, 2, $"{food.GameObject.Name} at rest");

    /// <summary>Sets the runtime's access settings for the mode.</summary>
    public static void SetUp(EngineRuntime runtime, PlayMode mode)
    {
        runtime.Access.Scanning = mode is PlayMode.Scan or PlayMode.TwoSwitches;
        runtime.Access.TwoSwitches = mode == PlayMode.TwoSwitches;
        runtime.Access.PointerDwellSeconds = mode == PlayMode.Point ? PointSeconds : 0;
    }

    /// <summary>How long the pointer rests to choose in <see cref="PlayMode.Point"/>, seconds.</summary>
    public const float PointSeconds = 1.5f;

    private void Choose(Selectable target)
    {
        if (mode == PlayMode.Point)
        {
            var at = Selection.ScreenRect(target) ?? throw new InvalidOperationException($"{target.GameObject.Name} is not on the screen.");
            game.Runtime.Input.PointerMove(at.Center);
            game.RunUntil(() => Selection.PointedAt == target && Selection.PointedProgress > 0, 2, $"the pointer resting on {target.GameObject.Name}");
            game.RunUntil(() => Selection.PointedAt != target || Selection.PointedProgress == 0, PointSeconds + 0.5, $"{target.GameObject.Name} chosen by pointing");
            return;
        }
        if (mode == PlayMode.TwoSwitches)
        {
            game.RunUntil(() => target.CanChoose, SelectionService.WaitSeconds + 1, $"{target.GameObject.Name} ready to be chosen");
            game.Run(GameSession.Frame);
            for (var presses = 0; Selection.Current != target || !Selection.HighlightVisible; presses++)
            {
                Assert.True(presses < MaxKeyPresses, $"The stepping switch did not reach {target.GameObject.Name}.");
                game.Host.PressKey(Key.Space);
            }
            game.Host.PressKey(Key.Enter);
            return;
        }
        if (mode == PlayMode.Scan)
        {
            // Scanning waits while the voice speaks (the longest line is under ten seconds).
            var limit = (Selection.Registered.Count + 2) * game.Runtime.Access.ScanStepSeconds + 10;
            game.RunUntil(() => Selection.Current == target && Selection.HighlightVisible, limit, $"the scanning highlight on {target.GameObject.Name}");
            game.Host.PressKey(Key.Space);
            return;
        }
        game.Run(GameSession.Frame);
        if (!Selection.Active) game.Host.PressKey(Key.Right);
        game.RunUntil(() => Selection.Current is not null, SelectionService.WaitSeconds + 1, "the highlight on something");
        for (var presses = 0; Selection.Current != target; presses++)
        {
            Assert.True(presses < MaxKeyPresses, $"The arrow keys did not reach {target.GameObject.Name} at {Where(target)} (the highlight is on {Selection.Current?.GameObject.Name ?? "nothing"} at {Where(Selection.Current)}; there are {string.Join(", ", Selection.Registered.Where(r => r.CanChoose).Select(Where))}).");
            game.Host.PressKey(Towards(target));
        }
        Assert.True(Selection.HighlightVisible, $"The highlight on {target.GameObject.Name} at {Where(target)} does not show.");
        game.Host.PressKey(Key.Enter);
    }

    private string Where(Selectable? s) => s is null ? "nowhere" : $"{Selection.ScreenRect(s)?.Center}{(s.CanChoose ? "" : " (cannot be chosen)")}";

    private Key Towards(Selectable target)
    {
        var from = Selection.ScreenRect(Selection.Current!)!.Value.Center;
        var to = Selection.ScreenRect(target)!.Value.Center;
        var d = to - from;
        if (MathF.Abs(d.X) >= MathF.Abs(d.Y)) return d.X > 0 ? Key.Right : Key.Left;
        return d.Y > 0 ? Key.Down : Key.Up;
    }
}

/// <summary>The clips started in a run, by name in order, without the pick-up sound (taps only) and the idle repeats of the introduction.</summary>
internal static class VoiceRecord
{
    public static List<string> Of(GameSession game, params string[] repeated)
    {
        var lines = new List<string>();
        foreach (var start in game.Host.Audio.Starts)
        {
            var name = start.ClipName;
            if (name == "pickup") continue;
            if (repeated.Contains(name) && lines.Contains(name)) continue;
            lines.Add(name);
        }
        return lines;
    }
}
