using Engine.Core;
using Engine.Input;
using Vorlane.Parents;
using Vorlane.Profiles;

namespace App.Kiosk;

/// <summary>
/// The kiosk setting of the profile playing: closing the window, and Esc on the home scene (the way a grown-up
/// leaves the fullscreen game for the desktop), ask for the grown-ups' gate first, and the program ends once it
/// is passed. Without the setting the window closes at once and Esc on the home scene does nothing. A run that
/// has no gate yet (it started in a game scene and never passed the home scene) lets the window close.
/// Lifecycle: one per run; the host asks <see cref="AllowClose"/> when the window's close is asked and sets
/// <see cref="Quit"/>; <see cref="Pump"/> runs every frame. Used from the main thread.
/// </summary>
public sealed class KioskGuard
{
    private readonly EngineRuntime runtime;
    private readonly IProfileStore profiles;
    private bool asking;

    /// <summary>Guards the run of <paramref name="runtime"/> for the profiles of <paramref name="profiles"/>.</summary>
    public KioskGuard(EngineRuntime runtime, IProfileStore profiles)
    {
        this.runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        this.profiles = profiles ?? throw new ArgumentNullException(nameof(profiles));
    }

    /// <summary>Ends the program (the host's own close, not asked again); null while no host can end it.</summary>
    public Action? Quit { get; set; }

    /// <summary>Whether the profile playing has the kiosk setting on.</summary>
    public bool Active => profiles.Current.Settings.Kiosk;

    /// <summary>
    /// The window's close was asked: true lets it close now; in kiosk false, and the gate is shown (once: a second
    /// close while it is shown changes nothing); passing it ends the program.
    /// </summary>
    public bool AllowClose()
    {
        if (!Active) return true;
        if (asking) return false;
        if (AskGate()) return false;
        runtime.Log.Warning("Kiosk: there is no grown-ups' gate in this run; the window closes.");
        return true;
    }

    /// <summary>Once a frame, before the scenes' own keys: Esc on the home scene in kiosk asks for the gate.</summary>
    public void Pump()
    {
        if (!Active || asking || runtime.Scenes.ActiveSceneName != Vorlane.Scenes.HomeScene.Name) return;
        if (!runtime.Input.WasKeyPressed(Key.Escape)) return;
        if (NumberGate.Find(runtime) is { IsOpen: true }) return;
        if (Vorlane.Settings.Settings.instance is { statusMenu: Vorlane.Settings.Settings.StatusMenu.OPENED }) return;
        // The press opens the gate; it must not also close it in the same frame.
        runtime.Input.ConsumeKeyPress(Key.Escape);
        AskGate();
    }

    private bool AskGate()
    {
        var shown = NumberGate.Ask(runtime, () =>
        {
            asking = false;
            runtime.Log.Info("Kiosk: the gate was passed; the program ends.");
            Quit?.Invoke();
        }, () => asking = false);
        if (shown)
        {
            asking = true;
            runtime.Log.Info("Kiosk: leaving asks for the grown-ups' gate.");
        }
        return shown;
    }
}
