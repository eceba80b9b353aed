namespace App.Tests.Support;

/// <summary>
/// A test that drives the real window with xdotool and records what the program plays on a PulseAudio server of
/// the test's own with parec: skipped with the reason when any of them is missing, except under CI=true.
/// </summary>
public sealed class SoundWindowFactAttribute : FactAttribute
{
    /// <summary>Sets the skip reason from the environment.</summary>
    public SoundWindowFactAttribute()
    {
        if (TestEnvironment.IsCi) return;
        if (!TestEnvironment.HasDisplay)
            Skip = "No DISPLAY: the tests that drive the window need a display (run them with .ci/run, or under xvfb-run -a).";
        else if (TestEnvironment.FindProgram("xdotool") is null)
            Skip = "No xdotool: the tests that drive the window use xdotool (Debian package xdotool).";
        else if (TestEnvironment.FindProgram("parec") is null)
            Skip = "No parec: the recording tests record the PulseAudio null sink with parec (Debian package pulseaudio-utils).";
        else if (TestEnvironment.FindProgram("pulseaudio") is null)
            Skip = "No pulseaudio: the recording tests start a PulseAudio server of their own (Debian package pulseaudio).";
    }
}
