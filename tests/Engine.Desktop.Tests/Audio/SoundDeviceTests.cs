/*
 * Tests the SDL audio output against a running PulseAudio server and against SDL's dummy driver.
 * The tone test follows a sine from the mixer through the device stream into a private sink,
 * records it there with parec, and measures loudness and pitch in the WAV file. The order matters:
 * the stream has to exist before it can be moved, and the recorder must be writing before the tone
 * starts.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine.Audio;
using Engine.Desktop.Tests.Support;
using Engine.Desktop.Audio;
using Engine.Diagnostics;

namespace Engine.Desktop.Tests.Audio;

public sealed class SoundDeviceTests : IDisposable
{
    private const double ToneHz = 440;
    private readonly TempFolder temp = new();

    /// <summary>
    /// The C library's kill, used to send the recorder a signal it can handle, which Process.Kill
    /// does not offer.
    /// </summary>
    [DllImport("libc", EntryPoint = "kill")]
    private static extern int Signal(int pid, int signal);

    private static AudioClip Tone(double seconds)
    {
        var samples = new float[(int)(seconds * AudioMixer.SampleRate)];
        for (var i = 0; i < samples.Length; i++) samples[i] = 0.5f * MathF.Sin((float)(2 * Math.PI * ToneHz * i / AudioMixer.SampleRate));
        return AudioClip.FromInterleaved("tone", samples, 1, AudioMixer.SampleRate);
    }

    [SoundFact]
    public void A_tone_played_by_the_mixer_reaches_the_sound_device()
    {
        using var sink = SoundSinkLock.Take();
        var captured = new CapturedLog();
        var log = new Log { MinimumLevel = LogLevel.Debug };
        log.AddSink(captured);
        var mixer = new AudioMixer();
        var recording = temp.File("recording.wav");

        using var output = SdlAudioOutput.TryOpen(log)
            ?? throw new InvalidOperationException("No sound device opened: is a PulseAudio server with the null sink \"game\" running? "
                + string.Join(" | ", captured.Lines.Select(l => l.Message)));
        output.Start(mixer);
        // A clock that moves proves that the device is pulling blocks, before anything is built on
        // it.
        Assert.True(SpinWait.SpinUntil(() => mixer.Clock > 0.05, TimeSpan.FromSeconds(60)), "The sound device does not pull blocks from the mixer.");
        // The stream opened on the default sink; recorded on a sink of this test's own, it holds this tone alone.
        using var own = PrivateSink.Load("tone_test");
        // The stream is looked up by this process's id and may take a while to appear, hence the
        // polling.
        string? stream = null;
        Assert.True(SpinWait.SpinUntil(() => (stream = PrivateSink.StreamOf(Environment.ProcessId)) is not null, TimeSpan.FromSeconds(60)),
            "The test's sound stream does not show in PulseAudio.");
        own.Take(stream!);

        var parec = TestEnvironment.FindProgram("parec") ?? throw new InvalidOperationException("parec (pulseaudio-utils) is not installed.");
        var start = new ProcessStartInfo(parec) { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-d", own.Monitor, "--file-format=wav", "--format=s16le", "--rate=44100", "--channels=2", recording }) start.ArgumentList.Add(a);
        using var recorder = Process.Start(start)!;
        try
        {
            // A WAV header takes 44 bytes, and 8820 bytes are 0.05 seconds of 16-bit stereo at
            // 44100 Hz (176400 bytes a second). Past that size, sound is really being recorded.
            Assert.True(SpinWait.SpinUntil(() => File.Exists(recording) && new FileInfo(recording).Length > 44 + 8820, TimeSpan.FromSeconds(60)),
                $"parec records nothing from {own.Monitor}.");

            var tone = Tone(1.0);
            var slot = mixer.AllocateSlot();
            // Starts a twentieth of a second ahead of what is already rendered, so that the start
            // does not lie in the past.
            var startSample = mixer.RenderedFrames + AudioMixer.SampleRate / 20;
            mixer.Play(slot, tone, startSample, 1f, false);
            // Half a second beyond the tone's end, which leaves time for its tail to reach the
            // recording.
            var end = (double)(startSample + tone.Frames) / AudioMixer.SampleRate + 0.5;
            Assert.True(SpinWait.SpinUntil(() => mixer.Clock > end, TimeSpan.FromSeconds(60)), "The audio clock stopped while the tone played.");
        }
        finally
        {
            // Signal 15 is SIGTERM, a request to end; Kill follows only if the recorder is still
            // there after ten seconds. The file is read after this.
            Signal(recorder.Id, 15);
            if (!recorder.WaitForExit(TimeSpan.FromSeconds(10))) recorder.Kill();
        }

        var (left, rate) = WavRecording.Read(recording);
        // Half a second fits wholly inside the one-second tone, so the loudest window need not
        // include the silence around it.
        var window = rate / 2;
        var (at, rms) = WavRecording.LoudestWindow(left, window);
        // A sine of amplitude 0.5 has an RMS of about 0.35, so 0.1 leaves room for a quieter
        // device while still ruling out silence.
        Assert.True(rms > 0.1, $"The recording is (nearly) silent: loudest RMS {rms:0.000} in {left.Length} samples.");
        var frequency = WavRecording.Frequency(left.AsSpan(at, window), rate);
        // Three percent either way allows 426.8 to 453.2 Hz.
        Assert.InRange(frequency, ToneHz * 0.97, ToneHz * 1.03);
    }

    [Fact]
    public void With_only_sdls_silent_stand_in_there_is_no_sound_device_and_the_reason_is_logged()
    {
        var captured = new CapturedLog();
        var log = new Log { MinimumLevel = LogLevel.Debug };
        log.AddSink(captured);
        // The hint holds for the whole process, so it is also reset in the finally block;
        // otherwise a failed check would leave later tests on the dummy driver.
        SDL.SDL3.SDL_SetHint(SDL.SDL3.SDL_HINT_AUDIO_DRIVER, "dummy");
        try
        {
            Assert.Null(SdlAudioOutput.TryOpen(log));
            Assert.Contains(captured.Lines, l => l.Message.Contains("dummy", StringComparison.Ordinal));
            // The process may open the real device afterwards.
            SDL.SDL3.SDL_ResetHint(SDL.SDL3.SDL_HINT_AUDIO_DRIVER);
            // Nothing is asserted about the result, since a machine without a sound device gives
            // null here.
            using var device = SdlAudioOutput.TryOpen(log);
        }
        finally
        {
            SDL.SDL3.SDL_ResetHint(SDL.SDL3.SDL_HINT_AUDIO_DRIVER);
        }
    }

    public void Dispose() => temp.Dispose();
}
