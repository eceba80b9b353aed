namespace App.Tests.Support;

/// <summary>
/// A window test under a window manager (null: none): skipped with the reason without a display, xdotool, xprop
/// or that window manager, except under CI=true, where it runs (and fails loudly if one is missing).
/// </summary>
public sealed class WindowManagerFactAttribute : FactAttribute
{
    /// <summary>Sets the skip reason from the environment.</summary>
    public WindowManagerFactAttribute(string? manager)
    {
        if (TestEnvironment.IsCi) return;
        if (!TestEnvironment.HasDisplay)
            Skip = "No DISPLAY: the tests that drive the window need a display (run them with .ci/run, or under xvfb-run -a).";
        else if (TestEnvironment.FindProgram("xdotool") is null || TestEnvironment.FindProgram("xprop") is null)
            Skip = "No xdotool or xprop: the window manager tests use both (Debian packages xdotool and x11-utils).";
        else if (manager is not null && TestEnvironment.FindProgram(manager) is null)
            Skip = $"No {manager}: this test runs the game under it (Debian package {manager}).";
    }
}
