using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Vorlane;
using Vorlane.Parents;

namespace App.Kiosk;

/// <summary>
/// The kiosk setting of the computer (<see cref="KioskSetting"/>), whoever plays: the window opens fullscreen, and
/// closing it, Esc on the home scene (the way a grown-up leaves the fullscreen game for the desktop) and the
/// fullscreen key while fullscreen ask for the grown-ups' gate first. Passing it for a close or Esc ends the
/// program; passing it for the fullscreen key leaves fullscreen. Without the setting the window closes at once,
/// Esc on the home scene does nothing and the key switches. A run that has no gate yet (it started in a game scene
/// and never passed the home scene) lets the window close and switch. Lifecycle: one per run; the desktop run is
/// tied to it by <see cref="Guard"/> before its window opens (a headless run only sets <see cref="Quit"/>);
/// <see cref="Pump"/> runs every frame. Used from the main thread.
/// </summary>
public sealed class KioskGuard
{
    /// <summary>The gate's title when passing it ends the game.</summary>
    public const string CloseTitle = "Pro rodiče: hra se pak zavře";

    /// <summary>The gate's title when passing it leaves fullscreen.</summary>
    public const string WindowTitle = "Pro rodiče: hra se pak zmenší do okna";

    private readonly EngineRuntime runtime;
    private bool asking;

    /// <summary>Guards the run of <paramref name="runtime"/>.</summary>
    public KioskGuard(EngineRuntime runtime) => this.runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));

    /// <summary>Ends the program (the host's own close, not asked again); null while no host can end it.</summary>
    public Action? Quit { get; set; }

    /// <summary>Whether the kiosk setting is on.</summary>
    public bool Active => KioskSetting.IsOn(runtime);

    /// <summary>
    /// Ties <paramref name="window"/> to the guard: in kiosk it opens fullscreen, its close and its fullscreen key are
    /// asked of <see cref="AllowClose"/> and <see cref="AllowFullscreenSwitch"/>, and passing the gate for a close ends it.
    /// </summary>
    public void Guard(IGuardedWindow window)
    {
        ArgumentNullException.ThrowIfNull(window);
        if (Active) window.StartFullscreen = true;
        window.CloseRequested += (_, e) => e.Cancel = !AllowClose();
        window.FullscreenSwitchRequested += (_, e) => e.Cancel = !AllowFullscreenSwitch();
        Quit = window.RequestClose;
    }

    /// <summary>
    /// The window's close was asked: true lets it close now; in kiosk false, and the gate is shown (once: a second
    /// close while it is shown changes nothing); passing it ends the program.
    /// </summary>
    public bool AllowClose()
    {
        if (!Active) return true;
        if (asking) return false;
        if (AskGate(CloseTitle, Leave)) return false;
        runtime.Log.Warning("Kiosk: there is no grown-ups' gate in this run; the window closes.");
        return true;
    }

    /// <summary>
    /// The fullscreen key was pressed: true lets the window switch; in kiosk while fullscreen false, and the gate is
    /// shown; passing it leaves fullscreen.
    /// </summary>
    public bool AllowFullscreenSwitch()
    {
        if (!Active || runtime.GetService<IWindowMode>() is not { Fullscreen: true }) return true;
        if (asking) return false;
        if (AskGate(WindowTitle, LeaveFullscreen)) return false;
        runtime.Log.Warning("Kiosk: there is no grown-ups' gate in this run; the window leaves fullscreen.");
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
        AskGate(CloseTitle, Leave);
    }

    private void Leave()
    {
        runtime.Log.Info("Kiosk: the gate was passed; the program ends.");
        Quit?.Invoke();
    }

    private void LeaveFullscreen()
    {
        runtime.Log.Info("Kiosk: the gate was passed; the window leaves fullscreen.");
        if (runtime.GetService<IWindowMode>() is { } window) window.Fullscreen = false;
    }

    private bool AskGate(string title, Action then)
    {
        var shown = NumberGate.Ask(runtime, () =>
        {
            asking = false;
            then();
        }, () => asking = false, title, liftsRest: false);
        if (shown)
        {
            asking = true;
            runtime.Log.Info("Kiosk: leaving asks for the grown-ups' gate.");
        }
        return shown;
    }
}
