using Engine.Animation;
using Engine.Core;

namespace GameInputController;

/// <summary>
/// The how-to animation that shows the controls before play starts. <see cref="PlayScene"/> plays the
/// state for the scene kind and the device (touch or keyboard); the animation ends by calling
/// <see cref="HowToFinished"/>, which hands control to the player. Lifecycle: sits on the how-to object,
/// waits for <see cref="PlayScene"/>, and destroys its object when finished.
/// </summary>
public sealed class HowTo : Component
{
    /// <summary>Which world the how-to shows.</summary>
    public enum Scene
    {
        /// <summary>No how-to: control is handed over at once.</summary>
        Disabled = 0,
        /// <summary>A figure that walks over land.</summary>
        Overland = 1,
        /// <summary>A figure that swims.</summary>
        Water = 2,
    }

    /// <summary>Which how-to is played (scene data).</summary>
    public Scene scene;

    /// <summary>The animation state for a scene kind and device, or null for <see cref="Scene.Disabled"/>.</summary>
    public static string? StateName(Scene scene, bool mobile) => (scene, mobile) switch
    {
        (Scene.Overland, true) => "TouchOverland",
        (Scene.Overland, false) => "KeyboardOverland",
        (Scene.Water, true) => "TouchWater",
        (Scene.Water, false) => "KeyboardWater",
        _ => null,
    };

    /// <summary>Plays the how-to for a touch device (<paramref name="mobile"/>) or a keyboard; a disabled one finishes at once.</summary>
    public void PlayScene(bool mobile)
    {
        var state = StateName(scene, mobile);
        if (state is null)
        {
            HowToFinished();
            return;
        }
        var player = GetComponent<AnimationPlayer>();
        if (player is null || !player.States.ContainsKey(state))
        {
            Log.Error($"HowTo on \"{GameObject.Name}\": no animation state \"{state}\" to play; control is handed over at once.");
            HowToFinished();
            return;
        }
        player.Play(state);
    }

    /// <summary>Hands control to the player: the first <see cref="GameController"/> of the scene becomes active, and the how-to object goes.</summary>
    public void HowToFinished()
    {
        var controller = FindFirst<GameController>();
        if (controller is not null) controller.active = true;
        Destroy(GameObject);
    }
}
