/*
 * Tests how the store finds, reads, caches and reports sprites and clips, using real files in a
 * temporary folder. The constructor creates the assets folder and a store whose log goes to a
 * capturing sink, so tests can count warnings; WritePng adds pictures before they are loaded.
 * Paths are given relative to the assets folder and without extension, with either slash. Two
 * kinds of failure are kept apart: a missing or unreadable asset gives null and a warning, while a
 * path that leads out of the folder throws.
 */
using Engine.Assets;
using Engine.Diagnostics;
using Engine.Rendering;
using StbImageWriteSharp;
using Tests.Shared;

namespace Engine.Tests.Assets;

public sealed class AssetStoreTests : IDisposable
{
    // The assets folder sits inside the temporary folder, so a file put beside it is removed with it.
    private readonly TempFolder folder = new();
    /// <summary>
    /// Full path of the assets folder, used both to write test files and to work out the paths
    /// expected from the store.
    /// </summary>
    private readonly string root;
    private readonly CapturedLog captured = new();
    private readonly AssetStore store;

    public AssetStoreTests()
    {
        var log = new Log();
        log.AddSink(captured);
        root = Directory.CreateDirectory(folder.File("assets")).FullName;
        store = new AssetStore(root, log);
    }

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Writes a picture with predictable bytes: byte i is i * 7 modulo 256, so the first pixel is
    /// 0, 7, 14, 21. Missing folders on the way are created.
    /// </summary>
    private void WritePng(string relative, int width, int height)
    {
        var file = Path.Combine(root, relative + ".png");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        var pixels = new byte[width * height * 4];
        for (var i = 0; i < pixels.Length; i++) pixels[i] = (byte)(i * 7);
        using var stream = File.Create(file);
        new ImageWriter().WritePng(pixels, width, height, ColorComponents.RedGreenBlueAlpha, stream);
    }

    /// <summary>
    /// Ordinal order puts capitals before small letters and compares digit by digit, so "a10" comes
    /// before "a2". The subfolder and the text file must be left out, and a sprite loaded singly
    /// must be the same object as the one in the list.
    /// </summary>
    [Fact]
    public void EverySpriteOfAFolderComesInOrdinalNameOrderWithItsPixels()
    {
        string[] names = ["b", "a10", "B", "a2", "Zebra0001", "Zebra0000"];
        // Width is the position in the names array plus one, so each picture can be told by its
        // size: "a2" is fourth and 4 wide.
        for (var i = 0; i < names.Length; i++) WritePng("Sprites/Animals/" + names[i], i + 1, 2);
        WritePng("Sprites/Animals/Sub/ignored", 1, 1);
        File.WriteAllText(Path.Combine(root, "Sprites/Animals/notes.txt"), "not a picture");

        var all = store.LoadAllSprites("Sprites/Animals/");

        Assert.Equal(["B", "Zebra0000", "Zebra0001", "a10", "a2", "b"], all.Select(s => s.Name));
        var a2 = store.LoadSprite("Sprites/Animals/a2")!;
        Assert.Same(a2, all[4]);
        Assert.Equal((4, 2), (a2.Width, a2.Height));
        // The first pixel has alpha 21, yet its second byte is still the 7 that was written, so
        // colours are not multiplied by alpha.
        Assert.Equal((byte)7, a2.Pixels[1]);
        Assert.Same(a2, store.LoadSprite("Sprites\\Animals\\a2"));
    }

    /// <summary>
    /// The longest matching prefix wins, so Room gets 50 while Cat falls back to the 200 of
    /// "Sprites", or to 100 without a match. Zero and negative scales are passed over silently,
    /// whereas a value of the wrong type, a root that is not an object or broken JSON brings a
    /// warning and leaves 100 for both.
    /// </summary>
    [Theory]
    [InlineData("""{ "Sprites": 200, "Sprites/Room": 50 }""", 50f, 200f, false)]
    [InlineData("""{ "Sprites\\Room": 50 }""", 50f, 100f, false)]
    [InlineData("""{ "Sprites": 0, "Sprites/Room": -3 }""", 100f, 100f, false)]
    [InlineData("""{ "Sprites": "200" }""", 100f, 100f, true)]
    [InlineData("""{ "Sprites": null }""", 100f, 100f, true)]
    [InlineData("""[ 200 ]""", 100f, 100f, true)]
    [InlineData("""{ "Sprites": 200""", 100f, 100f, true)]
    public void TheScaleFileSetsPixelsPerUnitByTheLongestPrefix(string json, float room, float other, bool warned)
    {
        File.WriteAllText(Path.Combine(root, "sprite-scale.json"), json);
        WritePng("Sprites/Room/Wall", 2, 2);
        WritePng("Sprites/Animals/Cat", 2, 2);
        var log = new Log();
        var lines = new CapturedLog();
        log.AddSink(lines);

        // A new store is made after the scale file is written, with its own log, since the one
        // from the constructor was created before the file existed.
        var scaled = new AssetStore(root, log);

        Assert.Equal(room, scaled.LoadSprite("Sprites/Room/Wall")!.PixelsPerUnit);
        Assert.Equal(other, scaled.LoadSprite("Sprites/Animals/Cat")!.PixelsPerUnit);
        Assert.Equal(warned, lines.Lines.Any(l => l.Level == LogLevel.Warning && l.Message.Contains("sprite-scale.json", StringComparison.Ordinal)));
    }

    [Fact]
    public void AMissingAssetGivesNullAndOneWarning()
    {
        Assert.Null(store.LoadSprite("Sprites/None"));
        Assert.Null(store.LoadSprite("Sprites/None"));
        Assert.Null(store.LoadClip("Sounds/None"));
        Assert.Empty(store.LoadAllSprites("Sprites/Nowhere"));
        // Three, not four: the second request for the same missing sprite adds no warning, while
        // the sprite, the clip and the folder each have one.
        Assert.Equal(3, captured.Lines.Count(l => l.Level == LogLevel.Warning));
    }

    /// <summary>
    /// Covers steps up with either slash, a rooted path and "Sprites/..", which ends at the assets
    /// folder itself and is refused as well. All three ways of loading must apply the same rule.
    /// </summary>
    [Theory]
    [InlineData("../outside")]
    [InlineData("Sprites/../../outside")]
    [InlineData("..\\outside")]
    [InlineData("/etc/passwd")]
    [InlineData("Sprites/..")]
    public void PathsCannotLeaveTheAssetsFolder(string path)
    {
        // The file really exists beside the assets folder, so the refusal must come from the path
        // and not from a missing file.
        File.WriteAllBytes(Path.Combine(Path.GetDirectoryName(root)!, "outside.png"), []);
        Assert.Throws<ArgumentException>(() => store.LoadSprite(path));
        Assert.Throws<ArgumentException>(() => store.LoadClip(path));
        Assert.Throws<ArgumentException>(() => store.LoadAllSprites(path));
    }

    [Fact]
    public void ClipsAreDecodedOnceAndCached()
    {
        Directory.CreateDirectory(Path.Combine(root, "Sounds"));
        File.WriteAllBytes(Path.Combine(root, "Sounds/tick.wav"), Wav.Pcm16([0, 16384, -16384], channels: 1, rate: 44100));
        var clip = store.LoadClip("Sounds/tick")!;
        Assert.Equal("tick", clip.Name);
        Assert.Equal(3, clip.Frames);
        Assert.Same(clip, store.LoadClip("Sounds/tick"));
    }

    [Fact]
    public void A_clip_held_in_memory_answers_its_path_in_place_of_the_file_and_without_a_warning()
    {
        Directory.CreateDirectory(Path.Combine(root, "Sounds"));
        File.WriteAllBytes(Path.Combine(root, "Sounds/tick.wav"), Wav.Pcm16([0, 16384, -16384], channels: 1, rate: 44100));
        // Has 441 frames where the file of the same path has 3, and is a separate object, so
        // Assert.Same shows which of the two was given.
        var held = Engine.Audio.AudioClip.Silence("tick", 441);
        store.AddClip("Sounds\\tick", held);
        // There is no file of this name; without the added clip, loading it would give null and a
        // warning.
        store.AddClip("Sounds/only-here", held);

        Assert.Same(held, store.LoadClip("Sounds/tick"));
        Assert.Same(held, store.LoadClip("Sounds/only-here"));
        Assert.Empty(captured.Lines);
        Assert.Throws<ArgumentException>(() => store.AddClip("../outside", held));
    }

    [Fact]
    public void AnUnreadableFileGivesNullAndAWarning()
    {
        Directory.CreateDirectory(Path.Combine(root, "Sounds"));
        File.WriteAllText(Path.Combine(root, "Sounds/broken.wav"), "no wave here");
        File.WriteAllText(Path.Combine(root, "broken.png"), "no picture here");
        Assert.Null(store.LoadClip("Sounds/broken"));
        Assert.Null(store.LoadSprite("broken"));
        // One warning for each broken file: the decoder's failure must not reach the caller as an
        // exception.
        Assert.Equal(2, captured.Lines.Count(l => l.Level == LogLevel.Warning));
    }

    /// <summary>
    /// Width and height must be known without decoding, so reading them leaves HasPixels false.
    /// Reading Pixels decodes the file, and ReleasePixels drops the result until the next read,
    /// which is why the sprite keeps its file path.
    /// </summary>
    [Fact]
    public void ASpriteIsReadOnlyAsFarAsItsSizeUntilItsPixelsAreAskedFor()
    {
        WritePng("Sprites/Room/a", 3, 2);
        var a = store.LoadSprite("Sprites/Room/a")!;
        Assert.Equal((3, 2), (a.Width, a.Height));
        Assert.False(a.HasPixels);
        Assert.Equal(Path.Combine(root, "Sprites", "Room", "a.png"), a.File);
        Assert.Equal(3 * 2 * 4, a.Pixels.Length);
        Assert.True(a.HasPixels);
        a.ReleasePixels();
        Assert.False(a.HasPixels);
        Assert.Equal(3 * 2 * 4, a.Pixels.Length); // a file can be decoded again
    }

    /// <summary>
    /// SpriteWanted is raised for a sprite that could be read, and the later load of the same path
    /// gives that object without raising it again. A broken picture raises nothing and, though
    /// asked for twice, is logged once.
    /// </summary>
    [Fact]
    public void APrefetchTellsTheHostOfTheSameSpriteThatLoadingGivesAndAProblemIsLoggedOnce()
    {
        WritePng("Sprites/Room/Deep/b", 2, 5);
        File.WriteAllText(Path.Combine(root, "Sprites/Room/broken.png"), "no picture here");
        var wanted = new List<Sprite>();
        store.SpriteWanted += wanted.Add;

        var b = store.PrefetchSprite("Sprites/Room/Deep/b");
        Assert.Same(b, store.LoadSprite("Sprites/Room/Deep/b"));
        Assert.Equal([b!], wanted);
        Assert.Null(store.PrefetchSprite("Sprites/Room/broken"));
        Assert.Null(store.LoadSprite("Sprites/Room/broken"));
        Assert.Single(wanted);
        Assert.Single(captured.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("broken", StringComparison.Ordinal));
    }
}
