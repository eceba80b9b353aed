using Tests.Shared.Display;

namespace Engine.Desktop.Tests.Support;

/// <summary>
/// A test that plays through the real sound device and records the PulseAudio null sink "game" with parec:
/// skipped with the reason when there is no display, no parec or no such sink, except under CI=true, where
/// it runs and fails loudly.
/// </summary>
public sealed class SoundFactAttribute : FactAttribute
{
    /// <summary>Sets the skip reason from the environment.</summary>
    public SoundFactAttribute()
    {
        if (TestEnvironment.IsCi) return;
        if (!TestEnvironment.HasDisplay)
            Skip = "No DISPLAY: the sound device tests need a desktop session with a sound server (run them with .ci/run, which starts a PulseAudio null sink).";
        else if (TestEnvironment.FindProgram("parec") is null)
            Skip = "No parec: the sound device tests record the PulseAudio null sink with parec (Debian package pulseaudio-utils).";
        else if (!TestEnvironment.HasGameSink())
            Skip = "No PulseAudio sink named \"game\": the sound device tests record its monitor (run them with .ci/run, which starts one).";
    }
}
