using Engine.Assets;
using Engine.Diagnostics;
using NVorbis;

namespace Assets.Tests;

/// <summary>Finds the repository's assets/ folder and decodes its files through the engine's loaders.</summary>
internal static class AssetFiles
{
    private static readonly Lazy<string> root = new(() =>
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "CountingGame.slnx")))
                return Path.Combine(dir.FullName, "assets");
        }
        throw new InvalidOperationException("no folder with CountingGame.slnx above " + AppContext.BaseDirectory);
    });

    public static string Root => root.Value;

    public static string Png(string path) => Path.Combine(Root, path + ".png");

    public static string Ogg(string path) => Path.Combine(Root, path + ".ogg");

    private static readonly ThreadLocal<(AssetStore Store, CapturedLog Log)> stores = new(() =>
    {
        var captured = new CapturedLog();
        var log = new Log();
        log.AddSink(captured);
        return (new AssetStore(Root, log), captured);
    });

    /// <summary>Loads a sprite as the game does; fails with the loader's own warning when it cannot.</summary>
    public static Engine.Rendering.Sprite LoadPng(string path)
    {
        var (store, log) = stores.Value!;
        log.Clear();
        return store.LoadSprite(path) ?? throw new InvalidDataException(string.Join("; ", log.Lines.Select(l => l.Message)));
    }

    public sealed record Clip(int SampleRate, int Channels, double Seconds, float Peak, float[] Head);

    /// <summary>Decodes a whole clip; <see cref="Clip.Head"/> holds its first <paramref name="headSeconds"/>.</summary>
    public static Clip LoadOgg(string path, double headSeconds)
    {
        int rate, channels;
        using (var header = new VorbisReader(Ogg(path)))
        {
            rate = header.SampleRate;
            channels = header.Channels;
        }
        // The samples come from the engine's loader, which is what the game plays.
        var (store, log) = stores.Value!;
        log.Clear();
        var clip = store.LoadClip(path) ?? throw new InvalidDataException(string.Join("; ", log.Lines.Select(l => l.Message)));
        var data = clip.ToFloats();
        var headLen = Math.Min(data.Length, (int)(Engine.Audio.AudioMixer.SampleRate * headSeconds) * clip.Channels);
        float peak = 0;
        foreach (var v in data) peak = Math.Max(peak, Math.Abs(v));
        return new Clip(rate, channels, clip.Length, peak, data[..headLen]);
    }

    /// <summary>The RMS level and the peak of a whole clip as the game decodes it, dB of full scale.</summary>
    public static (double RmsDb, double PeakDb) Levels(string path)
    {
        var (store, log) = stores.Value!;
        log.Clear();
        var clip = store.LoadClip(path) ?? throw new InvalidDataException(string.Join("; ", log.Lines.Select(l => l.Message)));
        var data = clip.ToFloats();
        double sum = 0, peak = 0;
        foreach (var v in data)
        {
            sum += (double)v * v;
            peak = Math.Max(peak, Math.Abs(v));
        }
        return (10 * Math.Log10(sum / data.Length), 20 * Math.Log10(peak));
    }

    /// <summary>What is wrong with a clip, or null when it is fine.</summary>
    public static string? ClipProblem(string path)
    {
        if (!File.Exists(Ogg(path))) return path + ": missing";
        Clip clip;
        try
        {
            clip = LoadOgg(path, 0.030);
        }
        catch (Exception e)
        {
            return path + ": does not decode (" + e.Message + ")";
        }
        if (clip.SampleRate != 44100 || clip.Channels != 1) return $"{path}: {clip.SampleRate} Hz, {clip.Channels} channels";
        if (clip.Seconds <= 0.2) return $"{path}: only {clip.Seconds:F3} s";
        // Clips are joined back to back, so sound must begin at once: within 30 ms, a level no more
        // than 45 dB below the clip's own peak (the soft start of an "š" is about 38 dB below; the
        // synthesiser's untrimmed lead-in is 55 dB below).
        if (!clip.Head.Any(s => Math.Abs(s) >= clip.Peak * 0.0056f)) return path + ": silent for its first 30 ms";
        return null;
    }

    /// <summary>What is wrong with a sprite, or null when it is fine.</summary>
    public static string? SpriteProblem(string path)
    {
        if (!File.Exists(Png(path))) return path + ": missing";
        try
        {
            var img = LoadPng(path);
            if (img.Width < 16 || img.Height < 16) return $"{path}: {img.Width}x{img.Height}";
            bool anyVisible = false;
            for (int i = 3; i < img.Pixels.Length; i += 4)
            {
                if (img.Pixels[i] > 0) { anyVisible = true; break; }
            }
            return anyVisible ? null : path + ": fully transparent";
        }
        catch (Exception e)
        {
            return path + ": does not decode (" + e.Message + ")";
        }
    }
}
