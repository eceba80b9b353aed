namespace App.Tests.Support;

/// <summary>
/// A test that types into the real window with xdotool: skipped with the reason when there is no display
/// or no xdotool, except under CI=true, where it runs (and fails loudly if either is missing).
/// </summary>
public sealed class KeyboardFactAttribute : FactAttribute
{
    /// <summary>Sets the skip reason from the environment.</summary>
    public KeyboardFactAttribute()
    {
        if (TestEnvironment.IsCi) return;
        if (!TestEnvironment.HasDisplay)
            Skip = "No DISPLAY: the keyboard tests need a display (run them with .ci/run, or under xvfb-run -a).";
        else if (TestEnvironment.FindProgram("xdotool") is null)
            Skip = "No xdotool: the keyboard tests type into the window with xdotool (Debian package xdotool).";
    }
}
