/*
 * Setup fills one mixer with looping voices, and each benchmark call renders on from where the
 * last stopped, into the same reused block, so the voices keep playing however many calls run.
 */
using BenchmarkDotNet.Attributes;
using Engine.Audio;

namespace Engine.Bench;

/// <summary>Rendering one second of sound with 16 overlapping voices, in blocks of 1024 frames as a device pulls them.</summary>
[SimpleJob(warmupCount: 2, iterationCount: 5)]
[MemoryDiagnoser]
public class MixerBenchmarks
{
    private readonly float[] block = new float[1024 * 2];
    private AudioMixer mixer = null!;

    [GlobalSetup]
    public void Setup()
    {
        mixer = new AudioMixer();
        var mono = AudioClip.FromInterleaved("mono", Enumerable.Range(0, 3 * AudioMixer.SampleRate).Select(i => MathF.Sin(i * 0.03f) * 0.1f).ToArray(), 1, AudioMixer.SampleRate);
        // The samples interleave two channels, so 4 × SampleRate of them last 2 seconds, against 3
        // for the mono clip.
        var stereo = AudioClip.FromInterleaved("stereo", Enumerable.Range(0, 4 * AudioMixer.SampleRate).Select(i => MathF.Cos(i * 0.01f) * 0.1f).ToArray(), 2, AudioMixer.SampleRate);
        for (var v = 0; v < 16; v++) mixer.Play(mixer.AllocateSlot(), v % 2 == 0 ? mono : stereo, v * 137, 0.5f, loop: true);
        mixer.Render(block);
    }

    /// <summary>One second of audio (44,100 frames).</summary>
    [Benchmark]
    public long OneSecondOf16Voices()
    {
        var remaining = AudioMixer.SampleRate;
        while (remaining > 0)
        {
            // 44,100 frames make 43 full blocks and a last one of 68 frames, which is 136 floats.
            var frames = Math.Min(remaining, 1024);
            mixer.Render(block.AsSpan(0, frames * 2));
            remaining -= frames;
        }
        return mixer.RenderedFrames;
    }
}
