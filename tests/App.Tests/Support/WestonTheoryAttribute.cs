namespace App.Tests.Support;

/// <summary>
/// A theory run under a weston of its own: skipped with the reason without weston, except under CI=true, where it
/// runs (and fails loudly if weston is missing).
/// </summary>
public sealed class WestonTheoryAttribute : TheoryAttribute
{
    /// <summary>Sets the skip reason from the environment.</summary>
    public WestonTheoryAttribute()
    {
        if (!TestEnvironment.IsCi && TestEnvironment.FindProgram("weston") is null)
            Skip = "No weston: the Wayland tests run the game under weston's headless backend (Debian package weston).";
    }
}
