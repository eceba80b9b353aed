namespace Engine.Audio;

/// <summary>
/// Decoded sound at the mixer's rate (<see cref="AudioMixer.SampleRate"/>): one or two interleaved
/// channels of float samples. Immutable once made; shared by every source that plays it.
/// </summary>
public sealed class AudioClip
{
    private AudioClip(string name, float[] data, int channels)
    {
        Name = name;
        Data = data;
        Channels = channels;
        Frames = data.Length / channels;
    }

    /// <summary>The clip's name (its file name without extension).</summary>
    public string Name { get; }

    /// <summary>Interleaved samples.</summary>
    public float[] Data { get; }

    /// <summary>1 (mono) or 2 (stereo).</summary>
    public int Channels { get; }

    /// <summary>Number of sample frames.</summary>
    public int Frames { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => (float)((double)Frames / AudioMixer.SampleRate);

    /// <summary>Makes a clip from interleaved samples of any rate and channel count (resampled and mixed down as needed).</summary>
    public static AudioClip FromInterleaved(string name, float[] samples, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip needs at least one channel.");
        if (sampleRate < 1) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "A clip needs a positive sample rate.");
        var frames = samples.Length / channels;
        var outChannels = Math.Min(channels, 2);
        var mixed = samples;
        if (channels > 2 || samples.Length != frames * channels)
        {
            mixed = new float[frames * outChannels];
            for (var f = 0; f < frames; f++)
            {
                if (outChannels == 1) { mixed[f] = samples[f * channels]; continue; }
                mixed[f * 2] = samples[f * channels];
                mixed[f * 2 + 1] = samples[f * channels + 1];
            }
        }
        if (sampleRate != AudioMixer.SampleRate) mixed = Resample(mixed, outChannels, sampleRate);
        return new AudioClip(name, mixed, outChannels);
    }

    /// <summary>A clip of silence, for tests and placeholders.</summary>
    public static AudioClip Silence(string name, int frames) => new(name, new float[Math.Max(0, frames)], 1);

    private static float[] Resample(float[] data, int channels, int rate)
    {
        var frames = data.Length / channels;
        var outFrames = (int)Math.Round((double)frames * AudioMixer.SampleRate / rate);
        var result = new float[outFrames * channels];
        var step = (double)rate / AudioMixer.SampleRate;
        for (var f = 0; f < outFrames; f++)
        {
            var src = f * step;
            var i = (int)src;
            var t = (float)(src - i);
            var j = Math.Min(i + 1, frames - 1);
            i = Math.Min(i, frames - 1);
            for (var c = 0; c < channels; c++)
                result[f * channels + c] = data[i * channels + c] * (1 - t) + data[j * channels + c] * t;
        }
        return result;
    }

    /// <inheritdoc />
    public override string ToString() => $"AudioClip({Name} {Length:0.###} s)";
}
