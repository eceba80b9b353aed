using System.Numerics;
using Engine.Animation;
using Engine.Core;

/// <summary>
/// The floor panel; its direct children are the twelve buttons. Its animation player has the state
/// "ElevatorPanelOut", which ends by calling <see cref="AnimationCompleted"/>.
/// With numbers up to 5 (<see cref="PlayRules.HighestNumber"/>) only the ground floor, the floors up to that number
/// and the roof are offered, the roof's button centred in the row above them.
/// Lifecycle: hidden in the scene data; on its first frame after being shown it resets every button and offers
/// the floors of the rules in force; ends with its scene.
/// </summary>
public sealed class ElevatorPanel : Component
{
    /// <summary>The state that takes the panel off the screen.</summary>
    public const string OutState = "ElevatorPanelOut";

    /// <summary>Carries the <see cref="ElevatorHandler"/>.</summary>
    public GameObject elevatorHandler = null!;

    /// <summary>The drawing surface of the panel; hidden once the panel has left.</summary>
    public GameObject canvas = null!;

    /// <summary>True from the first press on: the panel is leaving, and a later press changes only the chosen floor.</summary>
    public bool leaving;

    /// <inheritdoc />
    protected override void Start()
    {
        var highest = Runtime.GetService<PlayRules>()?.HighestNumber ?? PlayRules.MaxNumber;
        foreach (var child in Transform.Children)
        {
            if (child.GameObject.GetComponent<ElevatorPanelButton>() is not { } button) continue;
            button.Reset();
            var offered = button.id <= highest || button.id == GameDirector.RoofFloor;
            child.GameObject.SetActive(offered);
            child.LocalPosition = ButtonPlace(button.id, highest);
        }
    }

    /// <summary>
    /// Where the button of <paramref name="floor"/> sits when the floors end at <paramref name="highest"/>: the grid of
    /// the scene data for all floors; for fewer, the roof in the middle of the row above the last floors, and the
    /// rows used centred on the board.
    /// </summary>
    public static Vector3 ButtonPlace(int floor, int highest)
    {
        if (highest >= PlayRules.MaxNumber) return ElevatorScene.ButtonPosition(floor);
        var rows = (highest + 1 + 2) / 3;
        var slot = floor == GameDirector.RoofFloor ? rows * 3 + 1 : floor;
        var unused = ElevatorScene.FloorCount / 3 - (rows + 1);
        return ElevatorScene.ButtonPosition(slot) + new Vector3(0, unused * GameLayout.PanelButtonPitch / 2, 0);
    }

    /// <summary>Plays the panel's leaving animation, once: a second press while it leaves does not start it again.</summary>
    public void Close()
    {
        if (leaving) return;
        leaving = true;
        GetComponent<AnimationPlayer>()?.Play(OutState);
    }

    /// <summary>Called by the end of the leaving animation: tells the handler, then hides the canvas.</summary>
    public void AnimationCompleted()
    {
        elevatorHandler.GetComponent<ElevatorHandler>()?.PanelClosed();
        canvas.SetActive(false);
    }
}
