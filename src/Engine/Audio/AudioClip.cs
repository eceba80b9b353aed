namespace Engine.Audio;

/// <summary>
/// Decoded sound at the mixer's rate (<see cref="AudioMixer.SampleRate"/>): one or two interleaved
/// channels of 16-bit samples (half the memory of floats; the mixer converts as it mixes). Its length
/// is known from the start; a clip read from a file may still be decoding on a background thread, and is
/// waited for when it is first played (or its samples are asked for). Immutable once decoded; shared by
/// every source that plays it.
/// </summary>
public sealed class AudioClip
{
    /// <summary>The value of a full-scale sample: a sample s stands for s / <see cref="FullScale"/>.</summary>
    public const float FullScale = 32768f;

    private static readonly SemaphoreSlim Decoders = new(2);
    private short[]? samples;
    private readonly Task<(short[] Samples, string? Problem)>? decoding;
    private readonly Action<string>? problem;

    private AudioClip(string name, short[] samples, int channels)
    {
        Name = name;
        this.samples = samples;
        Channels = channels;
        Frames = samples.Length / channels;
    }

    private AudioClip(string name, int frames, int channels, Func<AudioClip> decode, Action<string> problem)
    {
        Name = name;
        Channels = channels;
        Frames = frames;
        this.problem = problem;
        decoding = Task.Run<(short[], string?)>(async () =>
        {
            await Decoders.WaitAsync().ConfigureAwait(false);
            try
            {
                var decoded = decode();
                var data = decoded.Samples;
                if (decoded.Channels != channels) throw new InvalidDataException($"it has {decoded.Channels} channels, not {channels}");
                // The length told before decoding is the one sources schedule by: a few frames more or less are cut or padded.
                if (data.Length != frames * channels) Array.Resize(ref data, frames * channels);
                return (data, null);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException or InvalidOperationException or UnauthorizedAccessException)
            {
                return (new short[frames * channels], $"The audio clip '{name}' cannot be decoded and plays as silence: {e.Message}");
            }
            finally
            {
                Decoders.Release();
            }
        });
    }

    /// <summary>
    /// A clip of <paramref name="frames"/> frames whose samples <paramref name="decode"/> makes on a
    /// background thread (two clips at a time); a decode that fails is told to <paramref name="problem"/>
    /// (on the thread that first asks for the samples) and the clip plays as silence of its length.
    /// </summary>
    public static AudioClip Decoding(string name, int frames, int channels, Func<AudioClip> decode, Action<string> problem)
    {
        ArgumentNullException.ThrowIfNull(decode);
        ArgumentNullException.ThrowIfNull(problem);
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip has one or two channels.");
        return new AudioClip(name, Math.Max(0, frames), channels, decode, problem);
    }

    /// <summary>The clip's name (its file name without extension).</summary>
    public string Name { get; }

    /// <summary>Interleaved 16-bit samples (waits for a decode under way).</summary>
    public short[] Samples
    {
        get
        {
            if (samples is not null) return samples;
            var (decoded, trouble) = decoding!.GetAwaiter().GetResult();
            Volatile.Write(ref samples, decoded);
            if (trouble is not null) problem?.Invoke(trouble);
            return decoded;
        }
    }

    /// <summary>Whether the samples are decoded.</summary>
    public bool IsDecoded => Volatile.Read(ref samples) is not null || decoding!.IsCompleted;

    /// <summary>The samples if they are decoded, without waiting: empty while a decode is under way (the mixer's view).</summary>
    internal short[] DecodedSamples => Volatile.Read(ref samples) ?? (decoding!.IsCompletedSuccessfully ? decoding.Result.Samples : Array.Empty<short>());

    /// <summary>The samples as floats from -1 to 1 (a copy, for tools and tests).</summary>
    public float[] ToFloats()
    {
        var result = new float[Samples.Length];
        for (var i = 0; i < result.Length; i++) result[i] = Samples[i] / FullScale;
        return result;
    }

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
        return new AudioClip(name, ToSixteenBits(mixed), outChannels);
    }

    /// <summary>Makes a clip of interleaved 16-bit samples at the mixer's rate (taken as they are, not copied).</summary>
    public static AudioClip FromSixteenBits(string name, short[] samples, int channels)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip has one or two channels.");
        if (samples.Length % channels != 0) throw new ArgumentException("The samples are not whole frames.", nameof(samples));
        return new AudioClip(name, samples, channels);
    }

    /// <summary>A clip of silence, for tests and placeholders.</summary>
    public static AudioClip Silence(string name, int frames) => new(name, new short[Math.Max(0, frames)], 1);

    /// <summary>Floats from -1 to 1 as 16-bit samples, rounded, clipped at full scale (a 16-bit source comes back exactly).</summary>
    private static short[] ToSixteenBits(float[] samples)
    {
        var result = new short[samples.Length];
        for (var i = 0; i < samples.Length; i++)
            result[i] = (short)Math.Clamp(MathF.Round(samples[i] * FullScale), short.MinValue, short.MaxValue);
        return result;
    }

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
