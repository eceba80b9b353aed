namespace Engine.Hosting;

/// <summary>
/// The window's mode as the run may change it (a switch in a settings screen): registered on the runtime by a
/// host that has a window; a run without a window has none.
/// </summary>
public interface IWindowMode
{
    /// <summary>Whether the window fills the screen; setting it switches as the host's own fullscreen key does.</summary>
    bool Fullscreen { get; set; }
}
