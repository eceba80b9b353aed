namespace Engine.Desktop.Tests.Support;

/// <summary>The left channel of a 16-bit PCM WAV file as floats, read leniently (a recorder stopped early may leave the header's sizes unset).</summary>
public static class WavRecording
{
    /// <summary>Reads the samples of the first channel and the sample rate.</summary>
    public static (float[] Left, int Rate) Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < 44 || bytes[0] != 'R' || bytes[8] != 'W') throw new InvalidDataException($"{path} is not a WAV file.");
        int channels = 2, rate = 44100, bits = 16, pos = 12;
        while (pos + 8 <= bytes.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(bytes, pos, 4);
            var size = BitConverter.ToInt32(bytes, pos + 4);
            if (id == "fmt ")
            {
                channels = BitConverter.ToInt16(bytes, pos + 10);
                rate = BitConverter.ToInt32(bytes, pos + 12);
                bits = BitConverter.ToInt16(bytes, pos + 22);
            }
            else if (id == "data")
            {
                if (bits != 16) throw new InvalidDataException($"{path} holds {bits}-bit samples, not 16-bit.");
                var start = pos + 8;
                var frames = (bytes.Length - start) / (2 * channels);
                var left = new float[frames];
                for (var i = 0; i < frames; i++) left[i] = BitConverter.ToInt16(bytes, start + i * 2 * channels) / 32768f;
                return (left, rate);
            }
            pos += 8 + Math.Max(0, size);
        }
        throw new InvalidDataException($"{path} has no data chunk.");
    }

    /// <summary>The start and the root mean square of the loudest window of <paramref name="length"/> samples.</summary>
    public static (int Start, double Rms) LoudestWindow(float[] samples, int length)
    {
        if (samples.Length < length) return (0, 0);
        double sum = 0;
        for (var i = 0; i < length; i++) sum += samples[i] * samples[i];
        var best = (Start: 0, Sum: sum);
        for (var i = length; i < samples.Length; i++)
        {
            sum += samples[i] * samples[i] - samples[i - length] * samples[i - length];
            if (sum > best.Sum) best = (i - length + 1, sum);
        }
        return (best.Start, Math.Sqrt(Math.Max(0, best.Sum) / length));
    }

    /// <summary>
    /// The frequency of a tone from the median spacing of its upward zero crossings: a gap in the recording (a
    /// block that came late on a loaded machine, played as silence) makes one long spacing, which does not bend it.
    /// </summary>
    public static double Frequency(ReadOnlySpan<float> samples, int rate)
    {
        var spacings = new List<int>();
        var last = -1;
        for (var i = 1; i < samples.Length; i++)
        {
            if (samples[i - 1] >= 0 || samples[i] < 0) continue;
            if (last >= 0) spacings.Add(i - last);
            last = i;
        }
        if (spacings.Count == 0) return 0;
        spacings.Sort();
        return (double)rate / spacings[spacings.Count / 2];
    }
}
