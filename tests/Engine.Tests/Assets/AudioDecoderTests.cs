/*
 * Checks that WAV and Ogg data become clips of the right length, order and level, and that bad
 * data is refused or played as silence. The WAV input is built in memory, while the Ogg tests read
 * sounds from the assets folder and need it to be found. The second class compares the length read
 * quickly from an Ogg file's pages with the numbers of a full decoder.
 */
using Engine.Assets;
using Engine.Audio;

namespace Engine.Tests.Assets;

public sealed class AudioDecoderTests
{
    [Fact]
    public void Sixteen_bit_stereo_is_decoded_to_floats_in_order()
    {
        var clip = AudioDecoder.DecodeWav("s", Wav.Pcm16([0, 32767, -32768, 16384], channels: 2, rate: 44100));
        Assert.Equal(2, clip.Channels);
        Assert.Equal(2, clip.Frames);
        // Samples are held as sixteen bit integers with the channels interleaved, so they equal
        // the input value for value; four samples in two channels make two frames.
        Assert.Equal([0, 32767, -32768, 16384], clip.Samples);
    }

    [Fact]
    public void Float_mono_is_held_as_sixteen_bit_samples_clipped_at_full_scale()
    {
        var clip = AudioDecoder.DecodeWav("f", Wav.Float32([0.125f, -0.75f, 1f, -1.5f], channels: 1, rate: 44100));
        Assert.Equal(1, clip.Channels);
        // Sixteen bits reach from -32768 to 32767, so 1 comes back as 32767 / 32768 and -1.5 as
        // exactly -1. The other two fit without rounding.
        Assert.Equal([0.125f, -0.75f, 32767 / 32768f, -1f], clip.ToFloats());
    }

    [Theory]
    [InlineData(22050, 11025)]
    [InlineData(48000, 48000)]
    [InlineData(8000, 12345)]
    [InlineData(16000, 1)]
    public void Resampling_keeps_the_length(int rate, int frames)
    {
        var wav = Wav.Pcm16(Enumerable.Range(0, frames).Select(i => (short)(i % 2000)).ToArray(), channels: 1, rate: rate);
        var clip = AudioDecoder.DecodeWav("r", wav);
        // One output sample of tolerance, since the length need not be a whole number of samples
        // at the mixer's rate. An example is 12345 frames at 8000 Hz, or 1.543125 s.
        Assert.Equal((double)frames / rate, clip.Length, 1.0 / AudioMixer.SampleRate);
    }

    [Fact]
    public void Resampling_a_constant_signal_keeps_its_level()
    {
        var clip = AudioDecoder.DecodeWav("c", Wav.Float32(Enumerable.Repeat(0.5f, 2205).ToArray(), channels: 1, rate: 22050));
        // 2205 frames at 22050 Hz last 0.1 s, which is 4410 frames at the mixer's rate. The level
        // must hold up to both ends.
        Assert.Equal(4410, clip.Frames);
        Assert.All(clip.ToFloats(), s => Assert.Equal(0.5f, s));
    }

    /// <summary>
    /// The first case is too short for any header; the second has a proper RIFF and WAVE start but
    /// no chunks after it.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E' })]
    public void Non_wav_bytes_are_refused_as_invalid_data(byte[] bytes) =>
        Assert.Throws<InvalidDataException>(() => AudioDecoder.DecodeWav("x", bytes));

    [Fact]
    public void An_ogg_clip_decoded_in_the_background_has_its_length_at_once_and_the_samples_of_a_decode_now()
    {
        var file = Path.Combine(AssetStore.FindAssetsFolder(), "Sounds", "effects", "fail.ogg");
        var problems = new List<string>();
        var later = AudioDecoder.DecodeOggLater("fail", file, problems.Add);
        var now = AudioDecoder.DecodeOgg("fail", file);
        Assert.Equal((now.Frames, now.Channels), (later.Frames, later.Channels));
        Assert.Equal(now.Samples, later.Samples);
        // Asked only after Samples was read, as the background decode may still be under way
        // before that.
        Assert.True(later.IsDecoded);
        Assert.Empty(problems);
    }

    [Fact]
    public void A_clip_whose_decode_fails_plays_as_silence_of_its_length_and_says_so_once()
    {
        var problems = new List<string>();
        var clip = AudioClip.Decoding("broken", 100, 2, () => throw new InvalidDataException("bad page"), problems.Add);
        // 100 frames in two channels are 200 samples.
        Assert.Equal(200, clip.Samples.Length);
        Assert.All(clip.Samples, s => Assert.Equal(0, s));
        // One more read after the failure, which must not report the problem again.
        _ = clip.Samples;
        Assert.Single(problems, p => p.Contains("broken", StringComparison.Ordinal) && p.Contains("bad page", StringComparison.Ordinal));
    }
}

public sealed class OggLengthTests
{
    private static readonly string Sounds = Path.Combine(AssetStore.FindAssetsFolder(), "Sounds");

    [Fact]
    public void The_length_read_from_the_pages_is_the_decoders_for_every_clip_of_the_game()
    {
        var files = Directory.GetFiles(Sounds, "*.ogg", SearchOption.AllDirectories);
        Assert.NotEmpty(files);
        // Each file yields null or a line of text, so one run names all the files that differ.
        // Every file opens its own reader, as they are checked in parallel.
        var wrong = files.AsParallel().Select(file =>
        {
            using var reader = new NVorbis.VorbisReader(file);
            var expected = (reader.Channels, reader.SampleRate, reader.TotalSamples);
            return AudioDecoder.TryReadOggLength(file, out var channels, out var rate, out var total) && (channels, rate, total) == expected
                ? null
                : $"{Path.GetRelativePath(Sounds, file)}: {(channels, rate, total)} against the decoder's {expected}";
        }).Where(w => w is not null).ToList();
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [Theory]
    [InlineData("text")]
    [InlineData("empty")]
    [InlineData("first page only")]
    [InlineData("header damaged")]
    public void A_file_not_laid_out_as_a_vorbis_stream_is_left_to_the_decoder(string kind)
    {
        var file = Path.Combine(Path.GetTempPath(), $"ogg-length-{Guid.NewGuid():N}.ogg");
        // Sorted by ordinal name because the order of GetFiles is not guaranteed, so each run
        // takes the same clip.
        var clip = File.ReadAllBytes(Directory.GetFiles(Sounds, "*.ogg", SearchOption.AllDirectories).Order(StringComparer.Ordinal).First());
        try
        {
            switch (kind)
            {
                case "text": File.WriteAllText(file, "not a sound at all, only words"); break;
                case "empty": File.WriteAllBytes(file, []); break;
                case "first page only": File.WriteAllBytes(file, clip[..58]); break;
                case "header damaged":
                    // Byte 26 of an Ogg page gives the length of the segment table after the 27
                    // byte header, so the sum is where the packet starts. One more skips the
                    // packet type and lands on the "v".
                    clip[27 + clip[26] + 1] = (byte)'X'; // "vorbis" no more
                    File.WriteAllBytes(file, clip);
                    break;
            }
            Assert.False(AudioDecoder.TryReadOggLength(file, out _, out _, out _));
        }
        finally
        {
            // Runs even when the assertion fails, so no temporary file is left behind.
            File.Delete(file);
        }
    }
}
