using System.Collections.Immutable;
using System.Numerics;
using Engine.Animation;
using Engine.Rendering;

/// <summary>
/// The animation clips of the game scenes as data: the cabin's doors, the counter's three states, the
/// panel leaving, the display highlight going out, the roof's cover fading away and a food item lighting
/// up. Clips that end a prop's appearance call its <c>Disable</c> (or the panel's
/// <c>AnimationCompleted</c>) from an event at their end.
/// </summary>
public static class GameAnimations
{
    /// <summary>How long the doors take to open or close.</summary>
    public const float DoorTime = 1f;

    /// <summary>State name of the doors opening.</summary>
    public const string Open = Elevator.OpenState;

    /// <summary>State name of the doors closing.</summary>
    public const string Close = Elevator.CloseState;

    /// <summary>State name of a count on a floor.</summary>
    public const string Floor = Counter.FloorState;

    /// <summary>State name of the floor where a ride ends.</summary>
    public const string Stay = Counter.StayState;

    /// <summary>State name of a floor passed during a ride and of a count on the roof.</summary>
    public const string Roof = Counter.RoofState;

    /// <summary>State name of the panel leaving the screen.</summary>
    public const string PanelOut = ElevatorPanel.OutState;

    /// <summary>State name of a display highlight going out.</summary>
    public const string Unhilight = "Unhilight";

    /// <summary>State name of the roof's cover fading away.</summary>
    public const string FadeOut = "FadeOut";

    /// <summary>State name of a roof food item lighting up while it is counted.</summary>
    public const string Hilight = "Hilight";

    /// <summary>A door leaf sliding from one centre to another, slow at both ends.</summary>
    public static AnimationClip Door(string name, Vector2 from, Vector2 to)
    {
        var keys = EaseInOut.Select(k => (k.T * DoorTime, from.X + (to.X - from.X) * k.V, from.Y + (to.Y - from.Y) * k.V)).ToArray();
        return new AnimationClip(name, DoorTime, false, new[] { AnimationTrack.Position("", keys) });
    }

    /// <summary>"Floor": the new count jumps up and settles; the counter keeps showing it.</summary>
    public static AnimationClip CounterFloor() => new(Floor, 0.5f, false, new[]
    {
        AnimationTrack.Scale("", (0f, 0.6f), (0.15f, 1.3f), (0.3f, 0.92f), (0.42f, 1.04f), (0.5f, 1f)),
        AnimationTrack.Alpha("", (0f, 1f)),
    });

    /// <summary>"Stay": the floor where the ride ends pops up and stays.</summary>
    public static AnimationClip CounterStay() => new(Stay, 0.45f, false, new[]
    {
        AnimationTrack.Scale("", (0f, 0f), (0.2f, 1.2f), (0.32f, 0.94f), (0.45f, 1f)),
        AnimationTrack.Alpha("", (0f, 1f)),
    });

    /// <summary>"Roof": a passing number pops up, shrinks away within the step and hides the counter.</summary>
    public static AnimationClip CounterRoof() => new(Roof, 0.9f, false, new[]
    {
        AnimationTrack.Scale("", (0f, 0f), (0.15f, 1.15f), (0.27f, 1f), (0.65f, 1f), (0.9f, 0.5f)),
        AnimationTrack.Alpha("", (0f, 1f), (0.65f, 1f), (0.9f, 0f)),
    }, new[] { new AnimationEvent(0.9f, "Disable") });

    /// <summary>"ElevatorPanelOut": the panel hops up a little and drops out of the doorway, then reports it has left.</summary>
    public static AnimationClip PanelLeaving(Vector2 rest) => new(PanelOut, 0.7f, false, new[]
    {
        AnimationTrack.Position("", (0f, rest.X, rest.Y), (0.15f, rest.X, rest.Y + 0.35f), (0.4f, rest.X, rest.Y - 3f), (0.7f, rest.X, rest.Y - 11f)),
    }, new[] { new AnimationEvent(0.7f, "AnimationCompleted") });

    /// <summary>
    /// The display highlight fading out, then hiding itself at the clip's end. Its last key puts the glow
    /// back at full strength in the frame it hides (a player that ends samples its last key), so the next
    /// highlight shows steady.
    /// </summary>
    public static AnimationClip HilightOff() => new(Unhilight, 0.5f, false, new[]
    {
        AnimationTrack.Alpha("", (0f, 1f), (0.45f, 0f), (0.4999f, 0f), (0.5f, 1f)),
    }, new[] { new AnimationEvent(0.5f, "Disable") });

    /// <summary>The roof's cover fading away over a second, then hiding itself.</summary>
    public static AnimationClip CoverFadeOut() => new(FadeOut, 1f, false, new[]
    {
        AnimationTrack.Alpha("", (0f, 1f), (1f, 0f)),
    }, new[] { new AnimationEvent(1f, "Disable") });

    /// <summary>
    /// A roof food item lighting up when counted: it jumps with a wiggle and stays a little larger. The
    /// warm tint is faint: a tint can only darken, and a strong one turns blue and green food muddy.
    /// </summary>
    public static AnimationClip FoodHilight() => new(Hilight, 0.45f, false, new[]
    {
        AnimationTrack.Scale("", (0f, 1f), (0.15f, 1.4f), (0.3f, 1.1f), (0.45f, 1.2f)),
        AnimationTrack.Rotation("", (0f, 0f), (0.1f, -12f), (0.22f, 9f), (0.34f, -4f), (0.45f, 0f)),
        AnimationTrack.Tint("", (0f, Color.White), (0.15f, CountedTint), (0.45f, CountedTint)),
    });

    /// <summary>The calm variant of a state's name (played instead of it while the less-motion setting is on).</summary>
    public static string Calm(string state) => state + AnimationPlayer.CalmSuffix;

    /// <summary>Calm "Floor": the new count fades in, without a jump.</summary>
    public static AnimationClip CounterFloorCalm() => new(Calm(Floor), 0.5f, false, new[]
    {
        AnimationTrack.Scale("", (0f, 1f)),
        AnimationTrack.Alpha("", (0f, 0f), (0.35f, 1f)),
    });

    /// <summary>Calm "Stay": the floor where the ride ends fades in and stays.</summary>
    public static AnimationClip CounterStayCalm() => new(Calm(Stay), 0.45f, false, new[]
    {
        AnimationTrack.Scale("", (0f, 1f)),
        AnimationTrack.Alpha("", (0f, 0f), (0.3f, 1f)),
    });

    /// <summary>Calm "Roof": a passing number fades in and out within the step and hides the counter.</summary>
    public static AnimationClip CounterRoofCalm() => new(Calm(Roof), 0.9f, false, new[]
    {
        AnimationTrack.Scale("", (0f, 1f)),
        AnimationTrack.Alpha("", (0f, 0f), (0.2f, 1f), (0.65f, 1f), (0.9f, 0f)),
    }, new[] { new AnimationEvent(0.9f, "Disable") });

    /// <summary>Calm "ElevatorPanelOut": the panel slides smoothly out of the doorway without a hop, then reports it has left.</summary>
    public static AnimationClip PanelLeavingCalm(Vector2 rest)
    {
        var keys = EaseInOut.Select(k => (k.T * 0.7f, rest.X, rest.Y - 11f * k.V)).ToArray();
        return new AnimationClip(Calm(PanelOut), 0.7f, false, new[] { AnimationTrack.Position("", keys) }, new[] { new AnimationEvent(0.7f, "AnimationCompleted") });
    }

    /// <summary>Calm "Hilight": a counted roof item grows a little, smoothly, and takes the warm tint, without the jump and the wiggle.</summary>
    public static AnimationClip FoodHilightCalm() => new(Calm(Hilight), 0.45f, false, new[]
    {
        AnimationTrack.Scale("", (0f, 1f), (0.45f, 1.2f)),
        AnimationTrack.Tint("", (0f, Color.White), (0.45f, CountedTint)),
    });

    /// <summary>The faint warm tint of a counted roof item.</summary>
    public static readonly Color CountedTint = new(1f, 0.98f, 0.9f, 1f);

    private static readonly ImmutableArray<(float T, float V)> EaseInOut =
    [
        (0f, 0f), (0.1f, 0.03f), (0.25f, 0.16f), (0.5f, 0.5f), (0.75f, 0.84f), (0.9f, 0.97f), (1f, 1f),
    ];
}
