using System.ComponentModel;

namespace App.Kiosk;

/// <summary>The window as the kiosk guards it: its close and its fullscreen switch can be refused, and the program can end it.</summary>
public interface IGuardedWindow
{
    /// <summary>The window's close was asked (its button, the system): set <see cref="CancelEventArgs.Cancel"/> to keep it open.</summary>
    event EventHandler<CancelEventArgs>? CloseRequested;

    /// <summary>The fullscreen key (F11, Alt+Enter) was pressed: set <see cref="CancelEventArgs.Cancel"/> to keep the window as it is.</summary>
    event EventHandler<CancelEventArgs>? FullscreenSwitchRequested;

    /// <summary>Whether the window opens fullscreen (before it is open; the build's setting or more).</summary>
    bool StartFullscreen { get; set; }

    /// <summary>Ends the program without asking <see cref="CloseRequested"/>.</summary>
    void RequestClose();
}
