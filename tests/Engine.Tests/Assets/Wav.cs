/*
 * Builds WAV files in memory: each public method turns its samples into little-endian bytes, and
 * File puts the header and chunks around them. Samples are taken as interleaved, so their count
 * should be a multiple of the channels; this is not checked.
 */
using System.Buffers.Binary;

namespace Engine.Tests.Assets;

/// <summary>Writes small WAV files for decoder tests.</summary>
public static class Wav
{
    /// <summary>A 16-bit PCM file.</summary>
    public static byte[] Pcm16(short[] samples, int channels, int rate)
    {
        var data = new byte[samples.Length * 2];
        for (var i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(i * 2), samples[i]);
        return File(1, 16, channels, rate, data);
    }

    /// <summary>A 32-bit IEEE float file.</summary>
    public static byte[] Float32(float[] samples, int channels, int rate)
    {
        var data = new byte[samples.Length * 4];
        for (var i = 0; i < samples.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(data.AsSpan(i * 4), samples[i]);
        return File(3, 32, channels, rate, data);
    }

    /// <summary>
    /// Format 1 is PCM and 3 is IEEE float. BinaryWriter picks the field width from the argument
    /// type, so the ushort casts matter: an int would take four bytes and shift everything after
    /// it.
    /// </summary>
    private static byte[] File(ushort format, ushort bits, int channels, int rate, byte[] data)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(36 + 8 + data.Length + 12);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write(format);
        w.Write((ushort)channels);
        w.Write(rate);
        // Bytes per second, then bytes per frame: 16-bit stereo at 44100 Hz gives 176400 and 4.
        w.Write(rate * channels * bits / 8);
        w.Write((ushort)(channels * bits / 8));
        w.Write(bits);
        w.Write("LIST"u8); // a chunk the decoder must step over
        w.Write(4);
        w.Write("INFO"u8);
        w.Write("data"u8);
        w.Write(data.Length);
        w.Write(data);
        return ms.ToArray();
    }
}
