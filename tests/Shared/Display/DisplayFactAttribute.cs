namespace Tests.Shared.Display;

/// <summary>
/// A test that opens a real window: skipped with the reason when there is no display, except under CI=true,
/// where it runs (and fails loudly if the display is missing).
/// </summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    /// <summary>Sets the skip reason from the environment.</summary>
    public DisplayFactAttribute()
    {
        if (!TestEnvironment.HasDisplay && !TestEnvironment.IsCi)
            Skip = "No DISPLAY: the window tests need a display (run them with .ci/run, or under xvfb-run -a).";
    }
}
