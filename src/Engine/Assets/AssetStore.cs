using System.Text.Json;
using Engine.Audio;
using Engine.Diagnostics;
using Engine.Rendering;
using StbImageSharp;

namespace Engine.Assets;

/// <summary>
/// Sprites (PNG) and audio clips (OGG Vorbis, WAV) by path without extension, from the assets folder.
/// A sprite is read only as far as its size when it is loaded; its pixels are decoded by the host's
/// renderer when it is drawn (and freed once on the graphics card). An OGG clip's header is read at
/// once and the rest decoded in the background, waited for when it is first played. Both are
/// cached for the life of the store; a missing or unreadable file gives null and one warning in the log. An optional <c>sprite-scale.json</c> at the root maps path
/// prefixes to pixels per world unit (100 elsewhere); the longest prefix wins.
/// </summary>
public sealed class AssetStore
{
    private readonly Log log;
    private readonly Dictionary<string, Sprite?> sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip?> clips = new(StringComparer.Ordinal);
    private readonly List<(string Prefix, float Ppu)> scales = new();

    /// <summary>Creates a store over a folder.</summary>
    public AssetStore(string root, Log log)
    {
        Root = Path.GetFullPath(root);
        this.log = log;
        var scaleFile = Path.Combine(Root, "sprite-scale.json");
        if (File.Exists(scaleFile))
        {
            try
            {
                foreach (var (prefix, ppu) in ReadScales(File.ReadAllBytes(scaleFile)))
                    if (ppu > 0) scales.Add((prefix.Replace('\\', '/'), ppu));
                scales.Sort((a, b) => b.Prefix.Length.CompareTo(a.Prefix.Length));
            }
            catch (JsonException e)
            {
                log.Warning($"sprite-scale.json is not valid and is ignored: {e.Message}");
            }
        }
    }

    /// <summary>The assets folder.</summary>
    public string Root { get; }

    // The object of prefixes and numbers, read as a document: the serializer's reflection would cost the
    // start of every run about 40 ms. A later duplicate of a prefix wins.
    private static Dictionary<string, float> ReadScales(byte[] json)
    {
        using var document = JsonDocument.Parse(json);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
            throw new JsonException($"The file holds a {document.RootElement.ValueKind}, not an object of path prefixes and numbers.");
        var map = new Dictionary<string, float>(StringComparer.Ordinal);
        foreach (var entry in document.RootElement.EnumerateObject())
        {
            if (entry.Value.ValueKind != JsonValueKind.Number || !entry.Value.TryGetSingle(out var ppu) || !float.IsFinite(ppu))
                throw new JsonException($"The value of \"{entry.Name}\" is not a number.");
            map[entry.Name] = ppu;
        }
        return map;
    }

    /// <summary>
    /// Finds the assets folder: an "assets" folder with sprites, sounds or fonts beside the program,
    /// or in a parent folder of it.
    /// </summary>
    public static string FindAssetsFolder(string? start = null)
    {
        var dir = new DirectoryInfo(start ?? AppContext.BaseDirectory);
        for (var d = dir; d is not null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "assets");
            if (Directory.Exists(candidate) && (Directory.Exists(Path.Combine(candidate, "Sprites")) || Directory.Exists(Path.Combine(candidate, "Sounds")) || Directory.Exists(Path.Combine(candidate, "Fonts"))))
                return candidate;
        }
        return Path.Combine(dir.FullName, "assets");
    }

    private string Resolve(string path, string extension)
    {
        if (string.IsNullOrEmpty(path)) throw new ArgumentException("An asset path cannot be empty.", nameof(path));
        var normalized = Normalize(path);
        if (normalized.StartsWith('/') || normalized.Contains('\0') || normalized.Split('/').Any(p => p == "..") || Path.IsPathRooted(normalized))
            throw new ArgumentException($"The asset path '{path}' leaves the assets folder.", nameof(path));
        var full = Path.GetFullPath(Path.Combine(Root, normalized + extension));
        var rootWithSlash = Root.EndsWith(Path.DirectorySeparatorChar) ? Root : Root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSlash, StringComparison.Ordinal) && full != Root)
            throw new ArgumentException($"The asset path '{path}' leaves the assets folder.", nameof(path));
        return full;
    }

    private static string Normalize(string path) => path.Replace('\\', '/');

    private float PixelsPerUnit(string path)
    {
        var normalized = path.Replace('\\', '/');
        foreach (var (prefix, ppu) in scales)
            if (normalized.StartsWith(prefix, StringComparison.Ordinal)) return ppu;
        return 100f;
    }

    /// <summary>A sprite by path without extension, or null when there is none.</summary>
    public Sprite? LoadSprite(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path = Normalize(path);
        if (sprites.TryGetValue(path, out var cached)) return cached;
        var (sprite, problem) = ReadSprite(path, Resolve(path, ".png"));
        if (problem is not null) log.Warning(problem);
        sprites[path] = sprite;
        return sprite;
    }

    /// <summary>
    /// Told of each sprite that a scene soon to come will draw (<see cref="PrefetchSprite(string)"/>): a host with
    /// a window decodes its picture in the background. Raised on the main thread.
    /// </summary>
    public event Action<Sprite>? SpriteWanted;

    /// <summary>
    /// Loads a sprite and tells the host that it will be drawn soon, so that its picture is decoded in the
    /// background instead of in the frame that first draws it. Returns the sprite, or null when there is none.
    /// </summary>
    public Sprite? PrefetchSprite(string path)
    {
        var sprite = LoadSprite(path);
        if (sprite is not null) SpriteWanted?.Invoke(sprite);
        return sprite;
    }

    /// <summary>Tells the host that <paramref name="sprite"/> will be drawn soon (see <see cref="PrefetchSprite(string)"/>).</summary>
    public void PrefetchSprite(Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        SpriteWanted?.Invoke(sprite);
    }

    private (Sprite? Sprite, string? Problem) ReadSprite(string path, string file)
    {
        if (!File.Exists(file)) return (null, $"No sprite at '{path}'.");
        try
        {
            using var stream = File.OpenRead(file);
            var info = ImageInfo.FromStream(stream) ?? throw new InvalidOperationException("not a picture");
            return (Sprite.FromFile(Path.GetFileName(path), info.Width, info.Height, file, PixelsPerUnit(path)), null);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or ArgumentException or UnauthorizedAccessException)
        {
            return (null, $"The sprite '{path}' cannot be read: {e.Message}");
        }
    }

    /// <summary>Every sprite directly under a folder, in ordinal order of their names.</summary>
    public IReadOnlyList<Sprite> LoadAllSprites(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        var normalized = Normalize(folder).TrimEnd('/');
        var dir = Resolve(normalized.Length == 0 ? "." : normalized, "");
        if (!Directory.Exists(dir))
        {
            log.Warning($"No sprite folder at '{folder}'.");
            return Array.Empty<Sprite>();
        }
        var names = Directory.GetFiles(dir, "*.png").Select(f => Path.GetFileNameWithoutExtension(f)!).ToList();
        names.Sort(StringComparer.Ordinal);
        var result = new List<Sprite>(names.Count);
        foreach (var name in names)
        {
            var s = LoadSprite(normalized.Length == 0 ? name : normalized + "/" + name);
            if (s is not null) result.Add(s);
        }
        return result;
    }

    /// <summary>
    /// Holds <paramref name="clip"/> under <paramref name="path"/>: every later load of that path answers it
    /// and no file is read for it (clips made in memory, such as silences of set lengths in tests).
    /// </summary>
    public void AddClip(string path, AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Resolve(path, ".ogg");
        clips[Normalize(path)] = clip;
    }

    /// <summary>An audio clip by path without extension (OGG first, then WAV), or null when there is none.</summary>
    public AudioClip? LoadClip(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path = Normalize(path);
        if (clips.TryGetValue(path, out var cached)) return cached;
        AudioClip? clip = null;
        var ogg = Resolve(path, ".ogg");
        var wav = Resolve(path, ".wav");
        try
        {
            if (File.Exists(ogg)) clip = AudioDecoder.DecodeOggLater(Path.GetFileName(path), ogg, log.Warning);
            else if (File.Exists(wav)) clip = AudioDecoder.DecodeWav(Path.GetFileName(path), wav);
            else log.Warning($"No audio clip at '{path}'.");
        }
        catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException or InvalidOperationException or UnauthorizedAccessException)
        {
            log.Warning($"The audio clip '{path}' cannot be read: {e.Message}");
        }
        clips[path] = clip;
        return clip;
    }
}
