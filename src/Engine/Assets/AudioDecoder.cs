using System.Buffers;
using System.Buffers.Binary;
using Engine.Audio;
using NVorbis;

namespace Engine.Assets;

/// <summary>Decodes OGG Vorbis and WAV files into clips at the mixer's sample rate.</summary>
public static class AudioDecoder
{
    /// <summary>
    /// Reads an OGG Vorbis file's header and decodes the rest on a background thread: the clip's length
    /// is known at once, its samples when it is first played. A decode that fails is told to
    /// <paramref name="problem"/>; a header that cannot be read throws as <see cref="DecodeOgg"/> does.
    /// </summary>
    public static AudioClip DecodeOggLater(string name, string file, Action<string> problem)
    {
        // The length is read from the stream's first and last pages; the decoder's own header reading (its
        // codebooks set up) cost the start of floor 10 about 17 ms for its fourteen clips.
        if (!TryReadOggLength(file, out var channels, out var rate, out var total))
        {
            using var header = new VorbisReader(file);
            channels = header.Channels;
            rate = header.SampleRate;
            total = header.TotalSamples;
        }
        if (channels < 1 || rate < 1 || total < 0) throw new InvalidDataException("The OGG file has no usable header.");
        var frames = rate == AudioMixer.SampleRate ? total : (long)Math.Round((double)total * AudioMixer.SampleRate / rate);
        return AudioClip.Decoding(name, checked((int)frames), Math.Min(channels, 2), () => DecodeOgg(name, file), problem);
    }

    /// <summary>
    /// Reads an OGG Vorbis file's channels and sample rate from its identification header (the first page) and
    /// its length in samples from the granule position of its stream's last page, without decoding; false when
    /// the file is not laid out so (then the decoder reads it).
    /// </summary>
    public static bool TryReadOggLength(string file, out int channels, out int rate, out long total)
    {
        channels = rate = 0;
        total = -1;
        try
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.RandomAccess);
            Span<byte> first = stackalloc byte[27 + 255 + 30];
            var read = stream.ReadAtLeast(first, first.Length, throwOnEndOfStream: false);
            if (read < 58 || !first[..4].SequenceEqual("OggS"u8) || first[4] != 0 || (first[5] & 0x02) == 0) return false;
            var serial = BinaryPrimitives.ReadUInt32LittleEndian(first[14..]);
            var packet = 27 + first[26];
            if (read < packet + 30 || first[packet] != 1 || !first.Slice(packet + 1, 6).SequenceEqual("vorbis"u8)
                || BinaryPrimitives.ReadUInt32LittleEndian(first[(packet + 7)..]) != 0) return false;
            channels = first[packet + 11];
            rate = checked((int)BinaryPrimitives.ReadUInt32LittleEndian(first[(packet + 12)..]));
            if (channels < 1 || rate < 1) return false;

            // The last page of the stream that ends a packet: the file's tail, searched backwards.
            var tailLength = (int)Math.Min(stream.Length, 65536);
            var tail = ArrayPool<byte>.Shared.Rent(tailLength);
            try
            {
                stream.Position = stream.Length - tailLength;
                stream.ReadExactly(tail, 0, tailLength);
                for (var at = tailLength - 27; at >= 0; at--)
                {
                    var page = tail.AsSpan(at, tailLength - at);
                    if (page[0] != (byte)'O' || !page[..4].SequenceEqual("OggS"u8) || page[4] != 0) continue;
                    if (BinaryPrimitives.ReadUInt32LittleEndian(page[14..]) != serial) continue;
                    var granule = BinaryPrimitives.ReadInt64LittleEndian(page[6..]);
                    if (granule <= 0) continue; // -1: no packet ends on the page; 0: a header page
                    total = granule;
                    return true;
                }
                return false;
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(tail);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or OverflowException)
        {
            return false;
        }
    }

    /// <summary>
    /// Decodes an OGG Vorbis file. One or two channels at the mixer's rate (the game's own files) go
    /// straight into the clip's 16-bit samples through a pooled buffer, leaving no garbage behind.
    /// </summary>
    public static AudioClip DecodeOgg(string name, string file)
    {
        using var reader = new VorbisReader(file);
        var channels = reader.Channels;
        var rate = reader.SampleRate;
        if (channels is 1 or 2 && rate == AudioMixer.SampleRate && reader.TotalSamples is > 0 and < 1 << 26)
            return AudioClip.FromSixteenBits(name, ReadSixteenBits(reader, channels), channels);
        var data = new float[Math.Clamp(reader.TotalSamples * channels, 0, 1 << 26)];
        var count = 0;
        int read;
        while (true)
        {
            // A full array must grow before the read, since a read of zero length would look like
            // the end of the stream. With 1000 mono samples the array grows to 4096, the next read
            // gives 0, and the array is cut back to 1000.
            if (count == data.Length) Array.Resize(ref data, Math.Max(4096 * channels, data.Length * 2));
            if ((read = reader.ReadSamples(data, count, data.Length - count)) <= 0) break;
            count += read;
        }
        if (count != data.Length) Array.Resize(ref data, count);
        return AudioClip.FromInterleaved(name, data, channels, rate);
    }

    private static short[] ReadSixteenBits(VorbisReader reader, int channels)
    {
        var samples = new short[reader.TotalSamples * channels];
        var buffer = ArrayPool<float>.Shared.Rent(4096 * channels);
        try
        {
            var count = 0;
            int read;
            // The rented buffer may be longer than requested, so the read length is stated rather
            // than taken from the buffer.
            while ((read = reader.ReadSamples(buffer, 0, 4096 * channels)) > 0)
            {
                if (count + read > samples.Length) Array.Resize(ref samples, Math.Max(samples.Length * 2, count + read));
                // 0.5 becomes 16384; 1.0 would be 32768, one above what a short holds, and is
                // clamped to 32767.
                for (var i = 0; i < read; i++)
                    samples[count + i] = (short)Math.Clamp(MathF.Round(buffer[i] * AudioClip.FullScale), short.MinValue, short.MaxValue);
                count += read;
            }
            // The header's total only sized the array; the count read decides. An incomplete last
            // frame is dropped because FromSixteenBits rejects it: 2001 stereo samples become
            // 2000.
            if (count != samples.Length) Array.Resize(ref samples, count - count % channels);
            return samples;
        }
        finally
        {
            ArrayPool<float>.Shared.Return(buffer);
        }
    }

    /// <summary>Decodes a PCM (8, 16, 24, 32 bit) or IEEE float WAV file.</summary>
    public static AudioClip DecodeWav(string name, string file) => DecodeWav(name, File.ReadAllBytes(file));

    /// <summary>Decodes WAV bytes.</summary>
    public static AudioClip DecodeWav(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length < 12 || bytes[0] != 'R' || bytes[1] != 'I' || bytes[2] != 'F' || bytes[3] != 'F' || bytes[8] != 'W' || bytes[9] != 'A')
            throw new InvalidDataException("Not a WAV file.");
        int format = 0, channels = 0, rate = 0, bits = 0;
        ReadOnlySpan<byte> data = default;
        var pos = 12;
        while (pos + 8 <= bytes.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(bytes, pos, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(pos + 4));
            var body = pos + 8;
            // A chunk cut off by the end of the file keeps the bytes there are: size 1000 with 500
            // left becomes 500.
            if (size < 0 || body + size > bytes.Length) size = bytes.Length - body;
            if (id == "fmt ")
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(body));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(body + 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(body + 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(body + 14));
                // 0xFFFE marks the extensible format, whose real format code sits 24 bytes into
                // the chunk.
                if (format == 0xFFFE && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(body + 24));
            }
            else if (id == "data") data = bytes.AsSpan(body, size);
            // Chunks are padded to even length, so a size of 5 advances by 6.
            pos = body + size + (size & 1);
        }
        if (channels <= 0 || rate <= 0 || data.IsEmpty && bits == 0) throw new InvalidDataException("The WAV file has no format or data.");
        var bytesPer = bits / 8;
        if (bytesPer <= 0) throw new InvalidDataException("The WAV file has no sample size.");
        // Whole division leaves out a partial last sample.
        var count = data.Length / bytesPer;
        var samples = new float[count];
        for (var i = 0; i < count; i++)
        {
            var s = data.Slice(i * bytesPer, bytesPer);
            // 8-bit samples are unsigned with silence at 128. The 24-bit case fills the top three
            // bytes, then shifts down so the sign carries: FF FF FF gives -1.
            samples[i] = (format, bits) switch
            {
                (1, 8) => (s[0] - 128) / 128f,
                (1, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (1, 24) => ((s[0] << 8 | s[1] << 16 | s[2] << 24) >> 8) / 8388608f,
                (1, 32) => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                (3, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                _ => throw new InvalidDataException($"WAV format {format} with {bits} bits is not supported."),
            };
        }
        return AudioClip.FromInterleaved(name, samples, channels, rate);
    }
}
