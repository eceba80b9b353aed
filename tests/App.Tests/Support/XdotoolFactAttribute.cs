namespace App.Tests.Support;

/// <summary>
/// A test that drives the real window with xdotool (keys, clicks, drags): skipped with the reason when there
/// is no display or no xdotool, except under CI=true, where it runs (and fails loudly if either is missing).
/// </summary>
public sealed class XdotoolFactAttribute : FactAttribute
{
    /// <summary>Sets the skip reason from the environment.</summary>
    public XdotoolFactAttribute()
    {
        if (TestEnvironment.IsCi) return;
        if (!TestEnvironment.HasDisplay)
            Skip = "No DISPLAY: the tests that drive the window need a display (run them with .ci/run, or under xvfb-run -a).";
        else if (TestEnvironment.FindProgram("xdotool") is null)
            Skip = "No xdotool: the tests that drive the window use xdotool (Debian package xdotool).";
    }
}
