namespace App.Tests.Support;

/// <summary>
/// A theory whose cases each run the program on an X server of their own (<see cref="OwnDisplay"/>): skipped with the
/// reason without Xvfb, except under CI=true, where it runs (and fails loudly if Xvfb is missing).
/// </summary>
public sealed class OwnDisplayTheoryAttribute : TheoryAttribute
{
    /// <summary>Sets the skip reason from the environment.</summary>
    public OwnDisplayTheoryAttribute()
    {
        if (!TestEnvironment.IsCi && TestEnvironment.FindProgram("Xvfb") is null)
            Skip = "No Xvfb: these tests start an X server of their own (Debian package xvfb).";
    }
}
